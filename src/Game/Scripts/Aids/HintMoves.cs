using Engine;

/// <summary>
/// The moves of a replay that plays by the hints: before each move it asks the game screen for a hint
/// in both its steps and takes the move the hand shows. It is ready once the rules have answered for
/// the position on the board. It reports "Hints won: FILE in N moves" or "Hints failed at move N: REASON".
/// </summary>
public sealed class HintMoves(string label) : ILevelMoveSource
{
    private string _noMove = "no hint was shown";

    /// <summary>How many moves the hints have given.</summary>
    public int Given { get; private set; }

    public string NoMoveReason => _noMove;

    /// <summary>How long the game waits for the rules' answer before each move.</summary>
    public static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(20);

    private bool _noAnswer;

    public bool IsReady
    {
        get
        {
            if (BoardHistory.Current is not { IsAtRest: true } || LevelAdvice.Current is not { } advice)
            {
                return false;
            }

            if (advice.HasRules && !_noAnswer && advice.AwaitPosition(AnswerWait) is null)
            {
                // Waited once in vain: the next move ends the replay with the reason.
                _noAnswer = true;
            }

            return true;
        }
    }

    public LevelMove? Next()
    {
        var panel = EngineObject.FindObjectOfType<PlayerAidsPanel>();
        var advice = LevelAdvice.Current;
        if (panel is null || advice is null)
        {
            _noMove = "the game screen has no hint";
            return null;
        }

        if (_noAnswer)
        {
            _noMove = $"the rules gave no answer within {AnswerWait.TotalSeconds:0} s";
            return null;
        }

        if (!advice.HasRules)
        {
            _noMove = "the rules do not play this level, so there is no hint";
            return null;
        }

        // Both steps: first the moves left, then the move itself.
        while (panel.HintStep < 2)
        {
            int step = panel.HintStep;
            panel.HintButtonHandler();
            if (panel.HintStep == step)
            {
                break;
            }
        }

        if (panel.ShownMove is { } move)
        {
            Given++;
            return move;
        }

        _noMove = advice.Position switch
        {
            { Kind: AdviceKind.DeadEnd } => "the hint says there is no way out from here",
            { Kind: AdviceKind.Unknown, Reason: { } reason } => "the hint cannot tell: " + reason,
            _ => "no hint was shown",
        };
        return null;
    }

    public string Describe(ReplayResult result) =>
        result.Won ? $"Hints won: {label} in {Given} moves" : $"Hints failed at move {result.Move}: {result.Reason}";
}
