/*
 * Plays registered places with seeded random input and checks two promises: settled things break
 * no rule, and nothing tracked moves when a place is left and entered again. Places loads each
 * registered scene once to find the playable ones, and xunit runs both theories for every name it
 * returns. Length decides how long they play. Each seed gets its own RandomPlay, disposed before
 * the next begins.
 */
using Precinct.Engine.Hosting;
using Precinct.Game;
using Precinct.Game.Interaction;
using Xunit;
using Xunit.Abstractions;

namespace Precinct.Tests.Play;

/// <summary>
/// Long random play in every place the game registers (a new place is played as soon as it is registered). Short
/// here; set PRECINCT_PLAY="frames=2000000 seeds=16" for the long form, which prints the same figures.
/// </summary>
public sealed class RandomPlayTests(ITestOutputHelper output)
{
    /// <summary>Every registered scene that has free play in it (a drag controller): the places.</summary>
    public static TheoryData<string> Places()
    {
        var places = new TheoryData<string>();
        using var host = new HeadlessHost(PrecinctGame.Options());
        PrecinctGame.Install(host.Engine);
        foreach (var name in host.Engine.Scenes.RegisteredNames.Order().ToList())
        {
            host.LoadScene(name);
            if (host.Engine.ActiveScene?.FindObjectOfType<ItemMover>() != null) places.Add(name);
        }
        return places;
    }

    private static (long Frames, int Seeds) Length()
    {
        long frames = 10000;
        var seeds = 3;
        foreach (var part in (Environment.GetEnvironmentVariable("PRECINCT_PLAY") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only a key=value part counts: "seeds=16" splits in two, while "seeds" or "a=b=c" is
            // skipped. A number that does not parse leaves the default.
            var kv = part.Split('=');
            if (kv.Length != 2) continue;
            if (kv[0] == "frames" && long.TryParse(kv[1], out var f)) frames = f;
            if (kv[0] == "seeds" && int.TryParse(kv[1], out var s)) seeds = s;
        }
        return (frames, seeds);
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void Whatever_a_child_does_every_settled_place_keeps_its_props_in_reach_in_their_holders_and_on_their_layers(string place)
    {
        var (frames, seeds) = Length();
        var total = new PlayReport();
        for (var seed = 1; seed <= seeds; seed++)
        {
            // The seed comes from the loop and the name's length alone, so a failing run can be
            // repeated: seed 2 with a six-letter name gives 15838 + 6 = 15844.
            using var play = new RandomPlay(place, 7919 * seed + place.Length);
            total.Add(play.Play(frames));
        }
        output.WriteLine($"{place}: {seeds} seeds × {frames} frames: {total}");
        foreach (var v in total.FirstViolations) output.WriteLine(v);
        // Zero violations prove nothing if no settled place was ever looked at.
        Assert.True(total.Settles > 0, "nothing ever came to rest");
        Assert.True(total.Violations == 0, $"{total}\n{string.Join("\n", total.FirstViolations)}");
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void After_any_play_a_place_left_and_chosen_again_has_every_tracked_thing_exactly_where_it_was(string place)
    {
        var (frames, seeds) = Length();
        // 10000 frames give 4 rounds; 2000000 would give 800 and are held at 400; fewer than 5000
        // still give 2.
        var rounds = (int)Math.Clamp(frames / 2500, 2, 400);
        var moved = new List<string>();
        long played = 0;
        for (var seed = 1; seed <= seeds * 3 && moved.Count < 10; seed++)
        {
            using var play = new RandomPlay(place, 104729 * seed + place.Length);
            for (var round = 0; round < rounds && moved.Count < 10; round++)
            {
                // The argument is the frames reported so far plus 800, so it rises with each round
                // on the same play.
                play.Play(play.Report.Frames + 800);
                moved.AddRange(play.LeaveAndComeBack().Select(m => $"seed {seed}, round {round}: {m}"));
            }
            played += play.Report.Frames;
        }
        output.WriteLine($"{place}: {played} frames, {moved.Count} moved");
        Assert.True(moved.Count == 0, string.Join("\n", moved));
    }
}
