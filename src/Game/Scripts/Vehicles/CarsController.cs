using Velkor.Core;

/// <summary>The vehicles of the level and the selected one; finds the crane that owns a tile.</summary>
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

    /// <summary>The first crane in the registry whose action tiles include <paramref name="tile"/>, or null.</summary>
    public CarCrane? GetCraneByActionTile(LocationTile tile)
    {
        foreach (var car in _cars)
        {
            if (car is CarCrane crane && crane.ActionTiles.Contains(tile))
            {
                return crane;
            }
        }

        return null;
    }

    protected override void Start() => _cars = FindObjectsOfType<CarBase>();
}
