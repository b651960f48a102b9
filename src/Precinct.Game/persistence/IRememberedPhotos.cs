using System.Numerics;
using Precinct.Engine.Core;
using Precinct.Engine.Rendering;
using Precinct.Game.Interaction;

namespace Precinct.Game.Persistence;

/// <summary>One photo lying in a place: its number (which names its file), the prop and its picture.</summary>
public sealed record RememberedPhoto(int Number, Interactable Photo, RenderPicture Picture);

/// <summary>
/// A place's photos, kept as the rest of the place is: their pictures as files beside the state file, where each lies
/// in the record. Their numbers only grow within a visit, so a number's picture never changes.
/// </summary>
public interface IRememberedPhotos
{
    /// <summary>How many the place holds at most; a file with more is refused.</summary>
    int MostPhotos { get; }

    /// <summary>The photos now in the place, oldest first, each a settled prop (one still sliding in lands first).</summary>
    IReadOnlyList<RememberedPhoto> SettlePhotos();

    /// <summary>Numbers the next photos past <paramref name="number"/>, so none takes the number of a file still on disk.</summary>
    void NumberAfter(int number);

    /// <summary>Brings a photo back as a resting prop exactly where it was left; its renderer holds the picture.</summary>
    Interactable Recall(int number, RenderPicture picture, Transform? parent, Vector3 localPosition, float scale);
}
