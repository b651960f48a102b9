namespace Precinct.Engine.Audio.Synthesis;

/// <summary>One note of a track: when it starts and how long it is held (in beats), its MIDI pitch and its loudness.</summary>
public readonly record struct Note(double Beat, double Beats, int Midi, float Velocity = 1f);
