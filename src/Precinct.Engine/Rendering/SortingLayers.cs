namespace Precinct.Engine.Rendering;

/// <summary>
/// The project's sorting layers, back to front. Within a layer a higher order draws in front; equal orders draw
/// in the order their renderers were created (earlier behind). An unknown name sorts as "Default".
/// </summary>
public static class SortingLayers
{
    public const string Background = "Background";
    public const string Default = "Default";
    public const string DefaultLayer = "Default_Layer";
    public const string CharacterLayer = "Character_Layer";
    public const string DragLayer = "Drag_Layer";
    public const string PopUpLayer = "PopUp_Layer";
    public const string PopUpDragLayer = "PopUpDrag_Layer";
    public const string Overlay = "Overlay";

    public static readonly IReadOnlyList<string> InDrawOrder =
        [Background, Default, DefaultLayer, CharacterLayer, DragLayer, PopUpLayer, PopUpDragLayer, Overlay];

    private static readonly Dictionary<string, int> Index =
        InDrawOrder.Select((name, i) => (name, i)).ToDictionary(p => p.name, p => p.i);

    public static int IndexOf(string? name) => name != null && Index.TryGetValue(name, out var i) ? i : Index[Default];
    public static bool Exists(string? name) => name != null && Index.ContainsKey(name);
}
