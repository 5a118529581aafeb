using Engine;

/// <summary>
/// Asks the rules about the level being played, off the frame: at the start for par (the proven
/// shortest solution, unless the level file states it), and after every move and every undo for the
/// position reached (how many moves are left at best, the next one, or that it is a dead end). Each
/// answer is delivered on the game thread and kept only while it still belongs to the position on the board.
/// </summary>
public class LevelAdvice : Component
{
    private IMoveAdvisor? _advisor;
    private BoardHistory? _history;
    private CancellationTokenSource? _cancel;
    private int _version;
    private MoveAdvice? _current;
    private (int Version, int Played, Task<MoveAdvice?> Task)? _pending;
    private CancellationTokenSource? _parCancel;
    private int? _par;
    private bool _parPending;
    private LevelFile? _level;

    /// <summary>An answer for the position on the board has arrived.</summary>
    public event Action<MoveAdvice>? OnAdvice;

    /// <summary>The advice of the level being played, if any.</summary>
    public static LevelAdvice? Current => Level.Instance is { IsAlive: true } level ? level.GetComponent<LevelAdvice>() : null;

    /// <summary>Whether the rules play this level at all.</summary>
    public bool HasRules => _advisor is not null;

    /// <summary>The shortest solution of the level in moves; null while it is computed or when it is not known.</summary>
    public int? Par => _par;

    public bool IsParPending => _parPending;

    /// <summary>The answer for the position on the board now; null while it is computed.</summary>
    public MoveAdvice? Position => _current;

    public bool IsDeadEnd => _current?.Kind == AdviceKind.DeadEnd;

    /// <summary>Counts the positions asked about; changes with every move, undo and restart.</summary>
    public int Version => _version;

    /// <summary>A hint has shown the player a move on this level (kept through undo and restart).</summary>
    public bool HintShowedMove { get; set; }

    /// <summary>
    /// Starts on a freshly built board of a level file (or of none: then there is no advice). Par is the
    /// file's stated shortest solution when it gives one, checked against the rules' own search.
    /// </summary>
    public void Begin(LevelFile? level, BoardHistory history)
    {
        if (_history is not null)
        {
            _history.OnMovesChanged -= History_OnMovesChanged;
        }

        _history = history;
        _history.OnMovesChanged += History_OnMovesChanged;
        _advisor = MoveAdvisors.For(level);
        _level = level;
        _par = level?.Shortest;
        _parPending = _par is null && _advisor is not null;
        AskAboutPosition();
    }

    protected override void OnDestroy()
    {
        _cancel?.Cancel();
        _parCancel?.Cancel();
        if (_history is not null)
        {
            _history.OnMovesChanged -= History_OnMovesChanged;
        }
    }

    private void History_OnMovesChanged() => AskAboutPosition();

    private void AskAboutPosition()
    {
        // The question about the start also gives par: while par is still pending it is left to finish
        // (its answer for the position is then ignored). Cancelled, a player quicker than the rules would
        // never learn par, and the stars would go unearned.
        if (_parPending && _pending is { Played: 0 })
        {
            _parCancel = _cancel;
        }
        else
        {
            _cancel?.Cancel();
        }

        _current = null;
        _pending = null;
        int version = ++_version;
        if (_advisor is not { } advisor || _history is null)
        {
            return;
        }

        var moves = _history.Moves.ToArray();
        var cancel = new CancellationTokenSource();
        _cancel = cancel;
        var runtime = Runtime.Require();
        var task = Task.Run(() =>
        {
            MoveAdvice advice;
            try
            {
                advice = advisor.Advise(moves, cancel.Token);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException or IndexOutOfRangeException or KeyNotFoundException)
            {
                advice = MoveAdvice.Unknown(e.Message);
            }

            runtime.Post(() => Deliver(version, moves.Length, advice));
            return advice;
        });
        _pending = (version, moves.Length, task);
    }

    /// <summary>
    /// The answer for the position on the board, waiting for it on the game thread for at most
    /// <paramref name="timeout"/> when it is still being computed (for a replay that plays by the
    /// hints, whose clock may run ahead of real time); null when it did not come in time.
    /// </summary>
    public MoveAdvice? AwaitPosition(TimeSpan timeout)
    {
        if (_current is null && _pending is { } pending && pending.Task.Wait(timeout) && pending.Task.Result is { } advice)
        {
            Deliver(pending.Version, pending.Played, advice);
        }

        return _current;
    }

    private void Deliver(int version, int played, MoveAdvice advice)
    {
        if (!IsAlive)
        {
            return;
        }

        if (_current is not null && version == _version)
        {
            // Delivered already, by a wait for it.
            return;
        }

        if (played == 0 && _parPending)
        {
            _parPending = false;
            _par = advice.Kind == AdviceKind.Winnable ? advice.MovesLeft : null;
        }
        else if (played == 0 && advice.Kind == AdviceKind.Winnable && _par is { } stated && stated != advice.MovesLeft)
        {
            // The file states par; the rules prove the shortest solution takes another number of moves.
            Debug.LogWarning($"{_level?.FileName}: the file gives the shortest solution as {stated} moves, the rules find {advice.MovesLeft}; par is {advice.MovesLeft}.");
            _par = advice.MovesLeft;
        }

        if (version != _version)
        {
            return;
        }

        if (advice.Kind == AdviceKind.Unknown && advice.Reason is { } reason)
        {
            Debug.LogWarning($"Hints: no advice for this position: {reason}");
        }

        _current = advice;
        OnAdvice?.Invoke(advice);
    }
}
