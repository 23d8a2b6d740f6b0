using System.Collections;
using System.Globalization;
using System.Numerics;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Routines;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Tweening;
using Stickmob.Engine.UI;

/// <summary>
/// The ranking board of the success screen. Each showing lifts the player's row out of the
/// list, scrolls the rows above it past one by one (each passed row moves one place down) and
/// drops it back 15 to 29 places higher; the rank reached is kept under "playerRank".
/// </summary>
public sealed class ScoreBoard : Component
{
    private const string KEY_PLAYERRANK = "playerRank";
    private const int FirstRank = 1501;
    private const float LiftSeconds = 0.2f;
    private const float LiftedScale = 1.3f;

    private static readonly WaitSeconds LiftWait = new(LiftSeconds);

    public List<ScoreBoardItem> items = [];

    public ScoreBoardItem? playerItem;

    public RectTransform? content;

    public string playerName = "You";

    [NotCopied]
    public int playerCurrentRank;

    /// <summary>The content's vertical position at the start of every showing: the bottom of the list in view.</summary>
    public float minLocalPosY = 4052f;

    /// <summary>The height of one row; UI y grows downward, so the content moves by +this per place.</summary>
    public float movePosPerRank = 172f;

    /// <summary>The whole scroll, whatever the number of places.</summary>
    public float maxTime = 1.5f;

    public Color green;

    private RoutineHandle climbRoutine;

    private Sequence _seq;

    private Vector3 playerItemLocalPos;

    private ScoreBoardItem? stepTarget;

    private Vector3 stepEnd;

    private double stepDeadline;

    private readonly WaitUntil stepWait;

    private readonly Action<Vector3> moveContent;

    private readonly Action swapWithTarget;

    public ScoreBoard()
    {
        stepWait = new WaitUntil(() => Runtime.Clock.TimeAsDouble >= stepDeadline);
        moveContent = MoveContent;
        swapWithTarget = SwapWithTarget;
    }

    public void Reset()
    {
        var player = Player;
        var list = Content;
        var rank = playerCurrentRank - items.Count + 1;
        player.Transform.LocalPosition = playerItemLocalPos;
        player.Transform.SetSiblingIndex(list.Transform.ChildCount - 2);
        var position = list.Transform.LocalPosition;
        list.Transform.LocalPosition = new Vector3(position.X, minLocalPosY, position.Z);
        foreach (var row in items)
        {
            var isPlayer = row == player;
            var image = row.GetComponent<Image>();
            if (image != null)
            {
                image.color = isPlayer ? green : Color.White;
            }

            SetItemData(row, isPlayer, rank);
            rank++;
        }
    }

    public void MoveBoard(int stepCount)
    {
        MoneyBrain.Require(nameof(ScoreBoard)).EnableUI();
        climbRoutine = StartRoutine(MoveBoardSeq(stepCount));
    }

    public void DisableUI()
    {
        var player = Player;
        var list = Content;
        player.Transform.SetParent(list.Transform, true);
        player.Transform.SetSiblingIndex(list.Transform.ChildCount - 2);
    }

    protected override void OnCreated()
    {
        playerItemLocalPos = Player.Transform.LocalPosition;
        var prefs = Runtime.Preferences;
        if (!prefs.HasKey(KEY_PLAYERRANK))
        {
            playerCurrentRank = FirstRank;
            prefs.SetInt(KEY_PLAYERRANK, FirstRank);
            prefs.Flush();
        }
        else
        {
            playerCurrentRank = prefs.GetInt(KEY_PLAYERRANK, FirstRank);
        }
    }

    protected override void OnEnabled()
    {
        Reset();
        MoveBoard(Runtime.Random.Range(15, 30));
    }

    protected override void OnDisabled()
    {
        climbRoutine.Stop();
        _seq.Kill();
    }

    private void SetItemData(ScoreBoardItem targetItem, bool isPlayer, int rank)
    {
        targetItem.CurrentRank = rank;
        targetItem.Name = isPlayer ? playerName : "Player_" + Runtime.Random.Range(1000, 99999).ToString(CultureInfo.InvariantCulture);
    }

    private static void Swap(ScoreBoardItem item1, ScoreBoardItem item2) =>
        (item1.CurrentRank, item2.CurrentRank) = (item2.CurrentRank, item1.CurrentRank);

    private IEnumerator MoveBoardSeq(int stepCount)
    {
        var player = Player;
        var list = Content;
        var timePerMove = maxTime / stepCount;

        // Reset has just moved the list: place its rows now, so the lifted row leaves from where it is drawn.
        Runtime.UI.UpdateLayout();
        player.Transform.SetParent(Transform, true);
        ScoreBoardItem? lastPassed = null;
        player.Transform.ScaleTo(LiftedScale, LiftSeconds);
        yield return LiftWait;
        var scrollStart = Runtime.Clock.TimeAsDouble;
        for (var i = 0; i < stepCount; i++)
        {
            // A step resumes in the frame its predecessor's scroll ends, before that tween's own
            // completion: finish it here so the row it passes is swapped before the next search.
            FinishStep();
            var start = list.Transform.LocalPosition;
            stepEnd = start + new Vector3(0f, movePosPerRank, 0f);
            _seq = Tween.Sequence();

            // With too few rows above the player the list still scrolls, but nobody is passed.
            stepTarget = RowAbove(player);
            lastPassed = stepTarget ?? lastPassed;

            // Steps end on a schedule from the scroll's start, so frame rounding never adds up:
            // 15 places and 29 places both scroll for maxTime.
            stepDeadline = scrollStart + ((i + 1) * (double)timePerMove);
            var duration = (float)Math.Max(0d, stepDeadline - Runtime.Clock.TimeAsDouble);
            _seq.Append(Tween.Vector(start, stepEnd, duration, moveContent).OnComplete(swapWithTarget));
            yield return stepWait;
        }

        player.Transform.ScaleTo(1f, LiftSeconds).OnComplete(() => Settle(lastPassed));
    }

    private void FinishStep()
    {
        if (_seq.IsActive)
        {
            _seq.Kill();
            MoveContent(stepEnd);
            SwapWithTarget();
        }
    }

    private ScoreBoardItem? RowAbove(ScoreBoardItem player)
    {
        foreach (var row in items)
        {
            if (row.CurrentRank + 1 == player.CurrentRank)
            {
                return row;
            }
        }

        return null;
    }

    private void Settle(ScoreBoardItem? lastPassed)
    {
        var player = Player;
        var list = Content;
        player.Transform.SetParent(list.Transform, true);
        if (lastPassed != null)
        {
            player.Transform.SetSiblingIndex(lastPassed.Transform.GetSiblingIndex());
        }
        else
        {
            player.Transform.SetSiblingIndex(list.Transform.ChildCount - 2);
        }

        playerCurrentRank = player.CurrentRank;
        Runtime.Preferences.SetInt(KEY_PLAYERRANK, playerCurrentRank);
        Runtime.Preferences.Flush();
    }

    private void MoveContent(Vector3 position) => Content.Transform.LocalPosition = position;

    private void SwapWithTarget()
    {
        if (stepTarget != null)
        {
            Swap(Player, stepTarget);
            stepTarget = null;
        }
    }

    private ScoreBoardItem Player => playerItem != null ? playerItem : throw new NullReferenceException("[ScoreBoard] The player's row is not set");

    private RectTransform Content => content != null ? content : throw new NullReferenceException("[ScoreBoard] The board's content is not set");
}
