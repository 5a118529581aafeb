using Engine;

/// <summary>
/// A board tile watched during one tutorial step: it reports "target_reached" each time its target
/// arrives on it (again after the target has left and come back), and only while that step is the
/// one showing its hints.
/// </summary>
public class TutorialTile : Component
{
    [SerializeField]
    internal GameObject? _moveTarget;

    /// <summary>The step (from 1) during which the tile is watched; 0: while no step shows its hints.</summary>
    [SerializeField]
    internal int _tutorialStep;

    internal bool _isTargetReached;

    internal void Bind(GameObject target, int step)
    {
        _moveTarget = target;
        _tutorialStep = step;
    }

    protected override void Update() => CheckTile();

    public void CheckTile()
    {
        if (TutorialController.Instance is not { } controller || _tutorialStep != controller.GetCurrentStep() || !EngineObject.Exists(_moveTarget))
        {
            return;
        }

        if (LocationController.Instance?.FindTileByPosition(_moveTarget!.Transform.Position) is not { } tile)
        {
            return;
        }

        if (_isTargetReached)
        {
            if (tile.gameObject != gameObject)
            {
                _isTargetReached = false;
            }

            return;
        }

        if (tile.gameObject == gameObject)
        {
            _isTargetReached = true;
            TutorialEvents.Raise("target_reached");
        }
    }
}
