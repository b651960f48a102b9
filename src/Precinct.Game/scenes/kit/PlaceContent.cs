using System.Numerics;

namespace Precinct.Game.Scenes.Kit;

/// <summary>Where a prop starts: on slot <see cref="Slot"/> of the surface named <see cref="Surface"/>, or standing on the floor at <see cref="Floor"/>.</summary>
public readonly record struct PropStart(string? Surface, int Slot, Vector2 Floor)
{
    public static PropStart OnSlot(string surface, int slot) => new(surface, slot, default);

    public static PropStart OnFloor(float x, float y) => new(null, 0, new Vector2(x, y));
}

/// <summary>A loose prop of a place: its name, its art, where it starts, and whether it is a small tool (tools also fit the tool places).</summary>
public sealed record PropSpec(string Name, string Art, PropStart Start, bool Tool = false);

/// <summary>A task object lying in the room: its name, its art, where its feet are in the picture (pixels from the top), where it lies, and its size.</summary>
public sealed record LooseSpec(string Name, string Art, float StandsAtPx, Vector2 At, float Scale = 1f);

/// <summary>A spot to clean: its name, its kind (tag "water", "web" or "dirt"), its art, where it is, and where its hint hangs.</summary>
public sealed record SpotSpec(string Name, string Tag, string Art, Vector2 At, Vector2 HintAt);
