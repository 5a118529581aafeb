using Velkor.Core;

/// <summary>The vehicles of the level and the selected one.</summary>
public class CarsController : SingletonComponent<CarsController>
{
    internal List<CarBase> _cars = [];
    internal CarBase? _selectedCar;

    public List<CarBase> Cars => _cars;

    public CarBase? SelectedCar => _selectedCar;

    /// <summary>Makes <paramref name="car"/> the selected vehicle, unselecting the previous one.</summary>
    public void SetSelectedCar(CarBase? car)
    {
        if (car is null)
        {
            return;
        }

        if (_selectedCar is not null)
        {
            _selectedCar.gameObject.GetComponent<ISelectable>()?.Unselect();
        }

        _selectedCar = car;
    }

    public void RemoveSelectedCar() => _selectedCar = null;

    public void RemoveCar(CarBase car) => _cars.Remove(car);

    protected override void Start() => _cars = FindObjectsOfType<CarBase>();
}
