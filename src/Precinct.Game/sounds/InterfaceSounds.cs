/*
 * Registers two short interface effects by name, passing each builder as a delegate that layers
 * pings and noise bursts into one mix and returns its samples.
 */
using Precinct.Engine.Audio.Synthesis;
using Precinct.Game.Core;
using static Precinct.Game.Sounds.SoundShapes;

namespace Precinct.Game.Sounds;

/// <summary>What every place's buttons answer with: the button click and the photo camera's shutter.</summary>
internal static class InterfaceSounds
{
    internal static void AddTo(GameSounds sounds)
    {
        sounds.Effect("tap", BuildTap);
        sounds.Effect("camera-shutter", BuildCameraShutter);
    }

    private static float[] BuildTap()
    {
        var mix = Mixer.ForSeconds(0.07);
        mix.Add(Ping(0.07, Waveform.Sine, new Sweep(1500, 1000, 0.03), 0.002, 0.012), 0);
        mix.Add(Burst(0.02, 3, 1200, 4000, 0.001, 0.003), 0, 0.25f);
        return mix.Samples;
    }

    private static float[] BuildCameraShutter()
    {
        var mix = Mixer.ForSeconds(0.26);
        mix.Add(Burst(0.025, 131, 1800, 5000, 0.001, 0.004), 0, 0.8f);
        mix.Add(Ping(0.05, Waveform.Sine, new Sweep(1300, 900, 0.04), 0.002, 0.01), 0, 0.5f);
        // This quieter, lower noise runs from 0.05 to 0.14 s, so it ends before the second click
        // at 0.16 s.
        mix.AddAt(Burst(0.09, 137, 700, 2200, 0.01, 0.03), 0.05, 0.25f);
        mix.AddAt(Burst(0.025, 139, 1600, 4600, 0.001, 0.004), 0.16, 0.6f);
        // Filters the mix in place, so it must follow the last layer; anything added later would
        // keep its full brightness.
        Mellow(mix.Samples, 4200);
        return mix.Samples;
    }
}
