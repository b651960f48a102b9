namespace Precinct.Game.Core;

/// <summary>The game's sorting layers, back to front; the engine learns them from <see cref="PrecinctGame.Options"/>.</summary>
public static class SortingLayers
{
    public const string Background = "Background";
    public const string Default = "Default";
    /// <summary>
    /// ItemMover puts a lifted object's sprites here during the release delay;
    /// Interactable.DefaultLayer is Default, not this.
    /// </summary>
    public const string DefaultLayer = "Default_Layer";
    public const string CharacterLayer = "Character_Layer";
    public const string DragLayer = "Drag_Layer";
    public const string PopUpLayer = "PopUp_Layer";
    public const string PopUpDragLayer = "PopUpDrag_Layer";
    public const string Overlay = "Overlay";

    /// <summary>The layers a drag puts things on until they settle; nothing at rest belongs there.</summary>
    public static bool IsTransient(string? layer) => layer is DragLayer or DefaultLayer;

    public static readonly IReadOnlyList<string> InDrawOrder =
        [Background, Default, DefaultLayer, CharacterLayer, DragLayer, PopUpLayer, PopUpDragLayer, Overlay];
}
