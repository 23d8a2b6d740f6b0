using System.Globalization;
using Stickmob.Engine.Rendering;
using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Core.States;

/// <summary>
/// The main menu's bar of the levels around the next one: a segment of numbered markers ending
/// in a castle (the level whose number is a multiple of <see cref="levelPerProgress"/>), played
/// levels, the current one and those ahead each in their own colours. Refreshed on every entry
/// into the main menu.
/// </summary>
public sealed class MainMenuLevelBar : Component
{
    /// <summary>The markers' number labels in bar order; each label's parent carries the marker's image.</summary>
    public List<TextLabel> texts = [];

    public int levelPerProgress;

    public Color completedColor;

    public Color defColor;

    public Color currentColor;

    public Image? castle;

    protected override void OnCreated()
    {
        MainMenuState.Instance.MainMenu_OnEntered += SetLevelNames;
        SetLevelNames();
    }

    protected override void OnDestroyed() => MainMenuState.Instance.MainMenu_OnEntered -= SetLevelNames;

    private void SetLevelNames()
    {
        var level = PrefsBrain.Require(nameof(MainMenuLevelBar)).LevelNumber;
        var p = levelPerProgress;
        var q = p == 0 ? 0 : level / p;
        if (level == p * q)
        {
            SetCastle(currentColor);
            var n = (p * (q - 1)) + 1;
            foreach (var label in texts)
            {
                SetMarker(label, n++, completedColor, defColor);
            }

            return;
        }

        var number = (p * q) + 1;
        foreach (var label in texts)
        {
            if (number < level)
            {
                SetMarker(label, number, completedColor, defColor);
            }
            else if (number > level)
            {
                SetMarker(label, number, defColor, completedColor);
            }
            else
            {
                SetMarker(label, number, currentColor, defColor);
            }

            number++;
            SetCastle(defColor);
        }
    }

    private static void SetMarker(TextLabel label, int number, Color marker, Color digits)
    {
        label.text = number.ToString(CultureInfo.InvariantCulture);
        label.color = digits;
        var image = label.Transform.Parent?.SceneObject.GetComponent<Image>();
        if (image != null)
        {
            image.color = marker;
        }
    }

    private void SetCastle(Color color)
    {
        if (castle != null)
        {
            castle.color = color;
        }
    }
}
