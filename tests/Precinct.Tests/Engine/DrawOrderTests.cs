using Precinct.Game.Core;
using Precinct.Engine.Core;
using Precinct.Engine.Rendering;
using Xunit;

namespace Precinct.Tests.Engine;

/// <summary>The frame builder's own sort against the rule written plainly, on places big and shuffled enough to need it.</summary>
public class DrawOrderTests
{
    [Theory]
    [InlineData(17, 1)]
    [InlineData(300, 2)]
    [InlineData(1000, 3)]
    public void Any_mix_of_layers_and_orders_draws_by_layer_then_order_then_creation(int count, int seed)
    {
        var random = new Random(seed);
        using var host = Stage.Open(_ => { }, options: Stage.Layered);
        var scene = host.Engine.ActiveScene!;
        var made = new List<(SpriteRenderer Renderer, int Layer, int Order, int Created)>();
        for (var i = 0; i < count; i++)
        {
            var layer = SortingLayers.InDrawOrder[random.Next(SortingLayers.InDrawOrder.Count)];
            // Few distinct orders, so ties are common; negatives and extremes too.
            var order = random.Next(6) switch { 0 => int.MinValue, 1 => int.MaxValue, _ => random.Next(-3, 4) * 35 };
            var r = scene.CreateObject($"r{i}").AddComponent<SpriteRenderer>(c =>
            {
                c.Sprite = Stage.Sprite(1, 1);
                c.SortingLayerName = layer;
                c.SortingOrder = order;
            });
            made.Add((r, host.Engine.SortingLayers.IndexOf(layer), order, i));
        }
        // Reparenting reorders the scene's lists but not who was made first.
        for (var i = 0; i < count / 10; i++)
            made[1 + random.Next(count - 1)].Renderer.Transform.SetParent(made[0].Renderer.Transform);

        var expected = made.Where(m => m.Renderer.IsActiveAndEnabled)
            .OrderBy(m => m.Layer).ThenBy(m => m.Order).ThenBy(m => m.Created).Select(m => m.Renderer.Name);
        Assert.Equal(expected, FrameBuilder.Sorted(host.Engine).Select(r => r.Name));
    }
}
