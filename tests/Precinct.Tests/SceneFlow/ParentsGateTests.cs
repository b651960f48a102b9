/*
 * Checks the gate that stands before web links, and the notice shown when the device cannot open
 * an address. A tap on a link opens ParentsGate, which asks for two digits in a given order; the
 * right answer lets the link go to the platform, and a wrong digit closes the gate. The test
 * platform records the opened addresses and can be told to refuse them. Gate and notice are
 * reached through static instances that belong to the menu, so the constructor opens it and waits
 * until it is idle.
 */
using Precinct.Game.SceneFlow;
using Xunit;
using Precinct.Game.Scenes.Menus;

namespace Precinct.Tests.SceneFlow;

/// <summary>Nothing leaves the game before a grown-up has answered the gate.</summary>
public sealed class ParentsGateTests : IDisposable
{
    private readonly FlowWorld _world = new();

    public ParentsGateTests()
    {
        _world.ReturningPlayer().Open(MenuScene.Name);
        Assert.True(_world.Host.RunUntilIdle());
    }

    public void Dispose() => _world.Dispose();

    private ParentsGate Gate => ParentsGate.instance!;

    [Fact]
    public void The_website_opens_only_after_both_written_numbers_are_tapped_in_order()
    {
        _world.Tap("Website Button");
        Assert.True(Gate.IsOpen);
        Assert.Empty(_world.Platform.OpenedUrls);
        var prompt = _world.Component<Precinct.Engine.UI.Text>("Parents Gate Prompt").Content;
        // Answer holds digits, and NumberWords turns each into its word by using the digit as the
        // index.
        Assert.Equal($"Tap {ParentsGate.NumberWords[Gate.Answer[0]]}, then {ParentsGate.NumberWords[Gate.Answer[1]]}", prompt);
        Assert.DoesNotMatch("[0-9]", prompt); // written out: a child who knows the digits cannot just match them

        _world.PassGate();
        Assert.False(Gate.IsOpen);
        Assert.Equal([MenuScene.WebsiteLink], _world.Platform.OpenedUrls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wrong_tap_closes_the_gate_and_nothing_opens(bool wrongFirst)
    {
        _world.Tap("Website Button");
        var answer = Gate.Answer.ToArray();
        // Looks for a digit that is not in the answer but does have a button, since ButtonFor
        // gives null for digits that are not on offer.
        var wrong = Enumerable.Range(1, 9).First(d => !answer.Contains(d) && Gate.ButtonFor(d) != null);
        // In the second case the first digit is right, so the gate must still be open for the
        // wrong one that follows.
        if (!wrongFirst) _world.TapButton(Gate.ButtonFor(answer[0])!);
        _world.TapButton(Gate.ButtonFor(wrong)!);
        Assert.False(Gate.IsOpen);
        // With the gate closed, a right digit tapped afterwards must not count towards an answer.
        if (wrongFirst) _world.TapButton(Gate.ButtonFor(answer[0])!);
        Assert.Empty(_world.Platform.OpenedUrls);
    }

    [Fact]
    public void Tapping_the_gate_at_random_like_a_small_child_almost_never_gets_through()
    {
        // The fixed seed gives the same sequence of button choices on each run.
        var random = new Random(7);
        var passes = 0;
        const int Tries = 300;
        for (var i = 0; i < Tries; i++)
        {
            _world.Tap("Website Button");
            // A wrong first tap closes the gate, so the loop ends early instead of tapping a
            // button that is no longer shown.
            for (var tap = 0; tap < 2 && Gate.IsOpen; tap++) _world.TapButton(Gate.digitButtons[random.Next(Gate.digitButtons.Count)]);
            // Assigned, not added, because the list of opened addresses keeps growing through all
            // the rounds.
            passes = _world.Platform.OpenedUrls.Count;
            Gate.Close();
        }
        // At one in thirty, 300 tries give about 10 passes; the limit of 300 / 12 = 25 leaves room
        // for luck.
        Assert.InRange(passes, 0, Tries / 12); // one in thirty by chance
    }

    private LinkNotice Notice => LinkNotice.instance!;

    /// <summary>
    /// The website needs one tap to reach the gate, so its second name is null; the privacy link
    /// needs its panel opened first.
    /// </summary>
    [Theory]
    [InlineData("Website Button", null, MenuScene.WebsiteLink)]
    [InlineData("Privacy Button", "Privacy Policy Read More", MenuScene.PrivacyPolicyLink)]
    public void An_address_the_device_cannot_open_is_logged_and_the_grown_up_told_where_the_page_is(string first, string? second, string link)
    {
        _world.Platform.CanOpenUrls = false;
        _world.Tap(first);
        if (second != null) _world.Tap(second);
        Assert.False(Notice.IsOpen); // nothing is said before the gate
        _world.PassGate();

        Assert.Contains(_world.Log.Entries, e => e is { Level: Precinct.Engine.Diagnostics.LogLevel.Warning } && e.Message == $"This device cannot open \"{link}\".");
        Assert.True(Notice.IsOpen);
        Assert.Equal(LinkNotice.PageText, _world.Component<Precinct.Engine.UI.Text>("Link Notice Text").Content);
        Assert.Equal(link, _world.Component<Precinct.Engine.UI.Text>("Link Notice Address").Content);
        _world.Tap("Play Button"); // the notice takes every touch until it is answered
        // Letting the menu come to rest gives a press that slipped through time to change the
        // scene, which the next check would catch.
        Assert.True(_world.Host.RunUntilIdle());
        Assert.Equal(MenuScene.Name, _world.SceneName);

        _world.Tap("Link Notice OK");
        Assert.False(Notice.IsOpen);
        // Answering the notice closes only the notice; the game goes on.
        Assert.False(_world.Engine.QuitRequested);
    }

    [Fact]
    public void An_address_that_opens_says_nothing()
    {
        _world.Tap("Website Button");
        _world.PassGate();
        Assert.Equal([MenuScene.WebsiteLink], _world.Platform.OpenedUrls);
        Assert.False(Notice.IsOpen);
    }

    [Fact]
    public void The_privacy_policy_link_waits_behind_the_gate_too()
    {
        _world.Tap("Privacy Button");
        _world.Tap("Privacy Policy Read More");
        Assert.Empty(_world.Platform.OpenedUrls);
        _world.PassGate();
        Assert.Equal([MenuScene.PrivacyPolicyLink], _world.Platform.OpenedUrls);
    }

    [Fact]
    public void The_store_page_that_cannot_open_names_the_game_as_the_store_knows_it()
    {
        _world.Platform.CanOpenUrls = false;
        // Show is called directly, without the gate. It recognises the store prefix, cuts it off
        // and shows just the identifier, with a text of its own for the store.
        LinkNotice.Show(_world.Engine, SceneLinks.StorePrefix + "org.example.game");
        Assert.Equal(LinkNotice.StoreText, _world.Component<Precinct.Engine.UI.Text>("Link Notice Text").Content);
        Assert.Equal("org.example.game", _world.Component<Precinct.Engine.UI.Text>("Link Notice Address").Content);
    }
}
