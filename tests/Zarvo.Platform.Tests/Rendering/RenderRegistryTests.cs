/*
 * Takes an engine through 400 random steps that toggle, destroy and copy objects, running a frame
 * after each. The registry is then compared with the set of renderers worked out directly from the
 * objects. The fixed seed makes a failing step come up again on the next run.
 */
namespace Zarvo.Platform.Tests.Rendering;

public class RenderRegistryTests
{
    [Fact]
    public void TheRegistryHoldsExactlyTheShownRenderersAsTheyComeAndGo()
    {
        var engine = new Engine();
        var registry = RenderRegistry.Of(engine);
        var objects = new List<GameObject>();
        for (var i = 0; i < 40; i++)
        {
            var go = engine.CreateObject("piece " + i);
            go.AddComponent<SpriteRenderer>();
            objects.Add(go);
        }
        // Left out of the objects list, so the comparison fails if the template's own renderer is
        // ever registered.
        var template = engine.CreateUnborn("template");
        template.AddComponent<SpriteRenderer>();
        var random = new Random(3);
        for (var step = 0; step < 400; step++)
        {
            var go = objects[random.Next(objects.Count)];
            switch (random.Next(5))
            {
                case 0: go.SetActive(!go.ActiveSelf); break;
                case 1: go.GetComponent<SpriteRenderer>()!.Enabled ^= true; break;
                case 2:
                    engine.Destroy(go);
                    objects.Remove(go);
                    break;
                default:
                    // A copy made while its template's renderer is listed or not starts out of the list.
                    objects.Add(engine.Instantiate(random.Next(2) == 0 ? template : go));
                    break;
            }
            engine.Frame();
            var shown = objects.Where(o => !o.IsDestroyed).Select(o => o.GetComponent<SpriteRenderer>()!)
                .Where(r => r.IsActiveAndEnabled).ToHashSet<Renderer>();
            // SetEquals ignores duplicates, so this count is what catches a renderer listed twice.
            Assert.Equal(shown.Count, registry.Renderers.Count);
            Assert.True(shown.SetEquals(registry.Renderers), $"step {step}: the registry differs from what is shown");
        }
    }
}
