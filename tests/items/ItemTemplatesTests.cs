/*
 * Builds the whole set of item templates in a headless host and compares it with the ItemType
 * enum, so a kind added without a template fails here. Each template is then checked for its own
 * data, for staying out of play and for a distinct shape.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Items;

public class ItemTemplatesTests
{
    [Fact]
    public void Every_kind_but_none_has_a_template_with_its_kind_a_positive_height_and_a_look_of_its_own()
    {
        using var host = new HeadlessHost();
        IReadOnlyDictionary<ItemType, Item> templates = null;
        host.Build(e => templates = ItemTemplates.Create(e));

        var kinds = Enum.GetValues<ItemType>().Where(t => t != ItemType.NotDefined).ToArray();
        Assert.Equal(kinds.OrderBy(k => k), templates.Keys.OrderBy(k => k));
        var looks = new HashSet<string>();
        foreach (var kind in kinds)
        {
            var item = templates[kind];
            Assert.Equal(kind, item.Type);
            Assert.True(item.Height > 0, kind.ToString());
            Assert.True(item.GameObject.IsTemplate);
            // A template exists as an object, yet a search by name must not find it in play.
            Assert.Null(host.Find(item.GameObject.Name));
            var parts = item.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            Assert.NotEmpty(parts);
            // Shapes alone (without colours) already tell the kinds apart.
            Assert.True(looks.Add(string.Join(",", parts.Select(p => $"{p.Shape}{p.Transform.LocalScale:0.00}"))), kind.ToString());
        }
    }
}
