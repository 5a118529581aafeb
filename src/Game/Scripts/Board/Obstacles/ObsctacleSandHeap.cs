using System.Collections;
using Engine;

/// <summary>A heap of sand that a tractor moves; busy while a tractor handles it.</summary>
public class ObsctacleSandHeap : ObstacleBase, ITakeable
{
    [SerializeField]
    internal GameObject? _dust;

    public bool IsBusy { get; set; }

    public bool IsTaken { get; set; }


    public void ShowDust() => StartCoroutine(DustCoroutine());

    private IEnumerator DustCoroutine()
    {
        _dust?.SetActive(true);
        yield return new WaitForSeconds(1f);
        _dust?.SetActive(false);
    }
}
