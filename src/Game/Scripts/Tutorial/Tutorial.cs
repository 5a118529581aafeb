using Engine;

/// <summary>
/// A hint marker of a chain: when a truck hitches a trailer, or anything enters the marker's trigger
/// volume, the marker hands over to the next one; when a truck unhitches it goes back to the one
/// before. Only the shown marker listens.
/// </summary>
public class Tutorial : Component
{
    [SerializeField]
    public GameObject? nextTutorialPoint;

    [SerializeField]
    public GameObject? prevTutorialPoint;

    protected override void OnEnable()
    {
        CarTruck.OnAttached += CarTruck_OnAttach;
        CarTruck.OnDetached += CarTruck_OnDetached;
    }

    protected override void OnDisable()
    {
        CarTruck.OnAttached -= CarTruck_OnAttach;
        CarTruck.OnDetached -= CarTruck_OnDetached;
    }

    public void CarTruck_OnAttach(ITakeable obj)
    {
        Debug.Log("Attach");
        nextTutorialPoint?.SetActive(true);
        gameObject.SetActive(false);
    }

    public void CarTruck_OnDetached(ITakeable obj)
    {
        Debug.Log("Detach");
        gameObject.SetActive(false);
        prevTutorialPoint?.SetActive(true);
    }

    /// <summary>Something arrived where the marker stands: the chain moves on.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        Debug.Log("Aaaaaaaa");
        nextTutorialPoint?.SetActive(true);
        gameObject.SetActive(false);
    }
}
