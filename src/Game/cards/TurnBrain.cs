using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;

/// <summary>
/// Whose turn it is during a card wave. Shows the matching turn indicator and raises the
/// class-wide turn events that the card selection and the camera rig listen to.
/// </summary>
public class TurnBrain : Component
{
    public delegate void TurnChangeHandler();

    public bool isPlayerTurn;
    public SceneObject? playerTurnParent;
    public SceneObject? enemyTurnParent;
    public SceneObject? turnParent;

    /// <summary>The turn brain of this game run, set when it is created.</summary>
    public static TurnBrain? Instance
    {
        get => State.instance;
        private set => State.instance = value;
    }

    public static event TurnChangeHandler? OnPlayerTurn
    {
        add => State.onPlayerTurn += value;
        remove => State.onPlayerTurn -= value;
    }

    public static event TurnChangeHandler? OnEnemyTurn
    {
        add => State.onEnemyTurn += value;
        remove => State.onEnemyTurn -= value;
    }

    public static event TurnChangeHandler? OnEmptyTurn
    {
        add => State.onEmptyTurn += value;
        remove => State.onEmptyTurn -= value;
    }

    private static ClassWide State => Runtime.Current.Statics<ClassWide>();

    protected override void OnCreated() => Instance = this;

    /// <summary>Starts the turns with the side given by <see cref="isPlayerTurn"/>.</summary>
    public void StartTurnBrain()
    {
        turnParent?.SetActive(true);
        if (isPlayerTurn)
        {
            enemyTurnParent?.SetActive(false);
            playerTurnParent?.SetActive(true);
            State.onPlayerTurn?.Invoke();
        }
        else
        {
            enemyTurnParent?.SetActive(true);
            playerTurnParent?.SetActive(false);
            State.onEnemyTurn?.Invoke();
        }
    }

    /// <summary>Hands the turn to the other side.</summary>
    public void SetNextTurn()
    {
        isPlayerTurn = !isPlayerTurn;
        if (isPlayerTurn)
        {
            State.onPlayerTurn?.Invoke();
            enemyTurnParent?.SetActive(false);
            playerTurnParent?.SetActive(true);
        }
        else
        {
            enemyTurnParent?.SetActive(true);
            playerTurnParent?.SetActive(false);
            State.onEnemyTurn?.Invoke();
        }
    }

    /// <summary>Stops the turns; whose turn it was stays.</summary>
    public void StopTurnBrain()
    {
        turnParent?.SetActive(false);
        State.onEmptyTurn?.Invoke();
    }

    private sealed class ClassWide
    {
        public TurnBrain? instance;
        public TurnChangeHandler? onPlayerTurn;
        public TurnChangeHandler? onEnemyTurn;
        public TurnChangeHandler? onEmptyTurn;
    }
}
