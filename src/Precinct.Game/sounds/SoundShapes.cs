using Precinct.Engine.Audio.Synthesis;

namespace Precinct.Game.Sounds;

/// <summary>Little recipes the effects of every place are mixed from.</summary>
internal static class SoundShapes
{
    /// <summary>A struck tone: a pitch (sweeping or not) under a decay envelope.</summary>
    internal static float[] Ping(double seconds, Waveform shape, Sweep pitch, double attack, double timeConstant,
        float softness = 0.4f)
    {
        var s = Synth.Buffer(seconds);
        Tone.Add(s, shape, pitch, 1f, softness);
        new DecayEnvelope(attack, timeConstant, seconds).Apply(s);
        return s;
    }

    /// <summary>A burst of band-limited noise under a decay envelope.</summary>
    internal static float[] Burst(double seconds, uint seed, double lowHz, double highHz, double attack, double timeConstant)
    {
        var s = Synth.Buffer(seconds);
        Noise.AddBand(s, seed, lowHz, highHz);
        new DecayEnvelope(attack, timeConstant, seconds).Apply(s);
        return s;
    }

    /// <summary>Rounds off whatever brightness a mix picked up.</summary>
    internal static void Mellow(Span<float> s, double cutoffHz)
    {
        var a = new OnePoleLowPass(cutoffHz);
        var b = new OnePoleLowPass(cutoffHz);
        a.Process(s);
        b.Process(s);
    }

    /// <summary>
    /// A creak: a stick-slip train of tiny damped rings at <paramref name="resonanceHz"/>, fired at a rate that follows
    /// <paramref name="rateAt"/> (the pitch you hear), under a swell.
    /// </summary>
    internal static float[] Creak(double seconds, Func<double, double> rateAt, double resonanceHz, double ringSeconds, uint seed)
    {
        var s = Synth.Buffer(seconds);
        var noise = new Noise(seed);
        var ring = Synth.Samples(ringSeconds * 4);
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = Synth.Seconds(i);
            phase += rateAt(t) / Synth.SampleRate;
            if (phase < 1) continue;
            phase -= 1;
            var amp = 0.55 + 0.45 * noise.NextUnit();
            var hz = resonanceHz * (0.95 + 0.1 * noise.NextUnit());
            for (var j = 0; j < ring && i + j < s.Length; j++)
            {
                var tj = Synth.Seconds(j);
                s[i + j] += (float)(amp * Math.Sin(2 * Math.PI * hz * tj) * Math.Exp(-tj / ringSeconds));
            }
        }
        // A creak swells and fades; it never starts at full force.
        for (var i = 0; i < s.Length; i++) s[i] *= (float)Math.Pow(Math.Sin(Math.PI * i / s.Length), 0.8);
        Mellow(s, 3500);
        new OnePoleHighPass(100).Process(s); // the rings start on a crest's side, which leaves an offset
        return s;
    }
}
