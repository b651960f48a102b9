using Precinct.Engine.Core;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.UI;

namespace Precinct.Game.SceneFlow;

/// <summary>
/// Stands in front of everything that leaves the game (a store page, the website, the privacy policy, quitting): a
/// grown-up taps two numbers written as words, in order. A child who cannot read passes by chance once in thirty;
/// a wrong tap closes the gate, so guessing on is no way through either.
/// </summary>
public sealed class ParentsGate : Component
{
    public static readonly string[] NumberWords = ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine"];

    public static ParentsGate? instance;

    /// <summary>The gate: a dimming layer that takes every touch, and the card with the question.</summary>
    public SceneObject? panel;
    public Text? prompt;
    public List<Button> digitButtons = new();
    public List<Text> digitLabels = new();
    public Button? closeButton;

    private readonly int[] answer = new int[2];
    private readonly int[] shown = new int[6];
    private int progress;
    private Action? onPassed;

    public bool IsOpen => panel is { ActiveSelf: true };

    /// <summary>The two numbers the open gate asks for, in order.</summary>
    public IReadOnlyList<int> Answer => answer;

    /// <summary>Asks the gate of <paramref name="caller"/>'s scene before <paramref name="passed"/> runs.</summary>
    public static void Guard(Component caller, Action passed)
    {
        var gate = instance;
        if (gate == null || gate.Scene != caller.Scene || gate.IsDestroyed)
        {
            Log.Warning($"No parents' gate in \"{caller.Scene?.Name}\"; \"{caller.Name}\" does not go on.");
            return;
        }
        gate.Ask(passed);
    }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        panel?.SetActive(false);
        for (var i = 0; i < digitButtons.Count; i++)
        {
            var index = i;
            digitButtons[i].Click += () => Pick(index);
        }
        if (closeButton != null) closeButton.Click += Close;
    }

    public void Ask(Action passed)
    {
        onPassed = passed;
        progress = 0;
        var random = Engine.Random;
        var digits = Enumerable.Range(1, 9).OrderBy(_ => random.Next()).Take(Math.Min(shown.Length, Math.Max(2, digitButtons.Count))).ToArray();
        answer[0] = digits[0];
        answer[1] = digits[1];
        var order = digits.OrderBy(_ => random.Next()).ToArray();
        for (var i = 0; i < digitButtons.Count && i < order.Length; i++)
        {
            shown[i] = order[i];
            if (i < digitLabels.Count) digitLabels[i].Content = order[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (prompt != null) prompt.Content = $"Tap {NumberWords[answer[0]]}, then {NumberWords[answer[1]]}";
        panel?.SetActive(true);
    }

    /// <summary>The button that shows <paramref name="digit"/> on the open gate, or null.</summary>
    public Button? ButtonFor(int digit)
    {
        for (var i = 0; i < digitButtons.Count && i < shown.Length; i++)
            if (shown[i] == digit) return digitButtons[i];
        return null;
    }

    private void Pick(int index)
    {
        if (!IsOpen || onPassed == null) return;
        if (shown[index] != answer[progress])
        {
            Log.Debug("Parents' gate: wrong number; closed.");
            Close();
            return;
        }
        if (++progress < answer.Length) return;
        var passed = onPassed;
        Close();
        Log.Debug("Parents' gate: passed.");
        passed();
    }

    public void Close()
    {
        onPassed = null;
        progress = 0;
        panel?.SetActive(false);
    }
}
