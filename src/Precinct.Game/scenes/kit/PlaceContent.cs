using System.Numerics;
using Precinct.Engine.Core;

namespace Precinct.Game.Scenes.Kit;

/// <summary>Where a prop starts: on slot <see cref="Slot"/> of the surface named <see cref="Surface"/>, or standing on the floor at <see cref="Floor"/>.</summary>
public readonly record struct PropStart(string? Surface, int Slot, Vector2 Floor)
{
    public static PropStart OnSlot(string surface, int slot) => new(surface, slot, default);

    public static PropStart OnFloor(float x, float y) => new(null, 0, new Vector2(x, y));
}

/// <summary>A loose prop of a place: its name, its art, where it starts, and whether it is a small tool (tools also fit the tool places).</summary>
public sealed record PropPlan(string Name, string Art, PropStart Start, bool Tool = false);

/// <summary>A task object lying in the room: its name, its art, where its feet are in the picture (pixels from the top), where it lies, and its size.</summary>
public sealed record LoosePlan(string Name, string Art, float StandsAtPx, Vector2 At, float Scale = 1f);

/// <summary>A spot to clean: its name, its kind (tag "water", "web" or "dirt"), its art, where it is, and where its hint hangs.</summary>
public sealed record SpotPlan(string Name, string Tag, string Art, Vector2 At, Vector2 HintAt);

/// <summary>A part of a vehicle or machine to mend in place (a flat tyre): its name and where it sits on what carries it.</summary>
public sealed record FixPlan(string Name, Vector2 Local);

/// <summary>
/// A part to swap: the broken one's name, the new one's name, the art's stem (<c>{Art}-broken.svg</c> and
/// <c>{Art}-new.svg</c> in <see cref="Folder"/>), where it sits on what carries it, and where the new one lies waiting.
/// </summary>
public sealed record SwapPlan(string Broken, string New, string Folder, string Art, Vector2 Local, Vector2 Loose)
{
    public string BrokenArt => $"{Folder}/{Art}-broken.svg";
    public string NewArt => $"{Folder}/{Art}-new.svg";
}

/// <summary>What a place hands its task controller: what can be carried, who can be carried, and what answers a tap in free play.</summary>
public sealed record PlaceCast(IReadOnlyList<SceneObject> Props, IReadOnlyList<SceneObject> Characters, IReadOnlyList<SceneObject> TapObjects);
