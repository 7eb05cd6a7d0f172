using System.Text;
using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Screens;

/// <summary>
/// The settings panel's name row: it shows the player's chosen name, and a press (or Enter on it) edits the name in
/// place. Typed letters, digits, space and . - _ ' are taken up to the longest name; Backspace takes one back; Enter, a
/// second press or a press elsewhere keeps the name (one left empty is refused and the stored name stays); the back
/// key cancels.
/// </summary>
public sealed class PlayerNameField : Component
{
    private const string Prefix = "NAME: ";
    private const char Cursor = '_';

    private readonly StringBuilder typing = new(PlayerNames.MaxLength);
    private bool editing;
    private long begunFrame = -1;
    private long endedFrame = -1;
    private bool backToRelease;
    private BoxCollider? collider;

    /// <summary>The row's caption.</summary>
    public TextLabel Caption = null!;

    /// <summary>True while the name is being edited.</summary>
    public bool IsEditing => editing;

    /// <summary>
    /// True while the field has the keyboard: while editing, in the frame an edit ended (its Enter presses nothing
    /// else), and until the back key that cancelled an edit is let go (its release goes back nowhere).
    /// </summary>
    public bool TakesKeys => editing || endedFrame == World.Time.FrameCount || backToRelease;

    /// <summary>True when the current scene's name field has the keyboard, so key shortcuts leave the keys alone.</summary>
    public static bool HasKeyboard(World world) =>
        world.Find(IntroObjects.BtnPlayerName)?.GetComponent<PlayerNameField>() is { IsActiveAndEnabled: true, TakesKeys: true };

    /// <summary>The row's button: starts an edit, or keeps the name when one is under way.</summary>
    public void EditName()
    {
        if (editing)
        {
            Keep();
        }
        else
        {
            BeginEdit();
        }
    }

    /// <summary>Starts editing the stored name.</summary>
    public void BeginEdit()
    {
        if (editing)
        {
            return;
        }

        typing.Clear().Append(GameConstants.ShownPlayerName);
        editing = true;
        begunFrame = World.Time.FrameCount;
        Show();
    }

    /// <inheritdoc/>
    protected override void Awake() => collider = GameObject.GetComponent<BoxCollider>();

    /// <inheritdoc/>
    protected override void Start() => Show();

    /// <inheritdoc/>
    protected override void Update()
    {
        var input = World.Input;
        if (backToRelease && !input.GetKey(Key.Back) && !input.GetKeyUp(Key.Back))
        {
            backToRelease = false;
        }

        // The press or key that began the edit is not also typed into it.
        if (!editing || begunFrame == World.Time.FrameCount)
        {
            return;
        }

        if (input.GetKeyDown(Key.Back))
        {
            backToRelease = true;
            End();
            return;
        }

        if (input.GetKeyDown(Key.Enter) || (input.PointerPressed && !IsOnRow(input)))
        {
            Keep();
            return;
        }

        var changed = false;
        foreach (var c in input.TypedText)
        {
            if (typing.Length < PlayerNames.MaxLength && PlayerNames.IsNameCharacter(c))
            {
                typing.Append(c);
                changed = true;
            }
        }

        if (input.GetKeyDown(Key.Backspace) && typing.Length > 0)
        {
            typing.Length--;
            changed = true;
        }

        if (changed)
        {
            Show();
        }
    }

    private bool IsOnRow(Input input) => collider is not null && World.HitTest(input.PointerWorldPosition) == collider;

    private void Keep()
    {
        var typed = typing.ToString();
        if (!GameConstants.TryChoosePlayerName(typed))
        {
            World.Log.Write($"Name refused: \"{typed}\" is not 1 to {PlayerNames.MaxLength} letters, digits, spaces or . - _ '; kept \"{GameConstants.ShownPlayerName}\"");
        }

        End();
    }

    private void End()
    {
        editing = false;
        endedFrame = World.Time.FrameCount;
        Show();
    }

    private void Show()
    {
        Caption.SetText(editing ? Prefix + typing.ToString() + Cursor : Prefix + GameConstants.ShownPlayerName);
        Caption.Color = editing ? Palette.Gold : Color.White;
    }
}
