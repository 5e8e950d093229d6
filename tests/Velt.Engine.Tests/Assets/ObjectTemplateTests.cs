/*
 * Parses JSON texts into ObjectTemplate and checks what parsing refuses, what Instantiate builds,
 * and what is left in the world when a copy fails. Most tests go through Read, then examine the
 * copy, the fields of the TemplateException, or World.Roots(). Wrong names, value types and
 * references already throw from Parse, while values refused by a setter or by a placing section
 * throw only from Instantiate. The fixture components write to a shared Journal, so a test that
 * asserts on it calls Journal.Take() just before the step it examines.
 */
using System.Numerics;

namespace Velt.Engine.Tests.Assets;

public sealed class ObjectTemplateTests : EngineTest
{
    /// <summary>
    /// The root's Holder refers forward to children declared after it and also back to the root
    /// itself, so references can't be resolved in a single pass over the text. Hidden is inactive
    /// and its Holder sets no fields, which covers both the created-but-not-enabled case and the
    /// default values.
    /// </summary>
    private const string Panel = """
    {
      "objects": [
        {
          "name": "Panel",
          "tag": "UI",
          "transform": { "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": [2, 2, 1] },
          "components": [
            { "type": "Holder", "fields": {
                "count": 3, "speed": 1.5, "label": "hi", "mode": "Run", "offset": [1, 0, -1], "startsOn": true,
                "target": { "ref": "Panel/Icon" }, "anchor": { "ref": "Panel/Icon" }, "peer": { "ref": "Panel/Hidden" },
                "slots": [ { "name": "a", "target": { "ref": "Panel" }, "values": [1, 2] }, { "name": "b" } ],
                "note": { "asset": "Texts/note.txt" } } }
          ],
          "children": [
            { "name": "Icon", "components": [ { "type": "Other", "fields": { "holder": { "ref": "Panel/Hidden" } } } ] },
            { "name": "Hidden", "active": false, "components": [ { "type": "Holder" } ] }
          ]
        }
      ]
    }
    """;

    /// <summary>
    /// Kept as one instance so that Assert.Same can show that copies share the asset instead of
    /// duplicating it.
    /// </summary>
    private readonly TextAsset m_note = new("Texts/note.txt", "a note");

    /// <summary>
    /// The error tests expect the file name fixed here. The default table holds only m_note, so any
    /// other asset path resolves to null.
    /// </summary>
    private ObjectTemplate Read(string json, IAssetResolver? assets = null) => ObjectTemplate.Parse("Panel", json, "UI/Panel.json", assets ?? new AssetTable(m_note));

    [Fact]
    public void Private_fields_private_setters_private_constructors_and_nested_arrays_are_set()
    {
        const string json = """
            {"objects": [{"name": "G", "components": [{"type": "Guarded", "fields":
              {"secret": 7, "level": 3, "grid": [[1, 2], [3]], "sealedRecord": {"name": "kept"}}}]}]}
            """;

        // The secret and grid fields are private, Level has a private setter and SealedRecord has
        // only a private constructor, so ordinary code outside those classes could not put these
        // values in place.
        var guarded = Read(json).Instantiate().GetComponent<Guarded>()!;

        Assert.Equal((7, 3, "kept"), (guarded.Secret, guarded.Level, guarded.Record!.name));
        Assert.Equal([[1, 2], [3]], guarded.Grid);
    }

    [Fact]
    public void A_copy_has_the_template_tree_with_its_names_tags_flags_transforms_and_field_values()
    {
        var panel = Read(Panel).Instantiate();

        Assert.Equal(("Panel", "UI", true), (panel.Name, panel.Tag, panel.ActiveSelf));
        Assert.Equal(new Vector3(1, 2, 3), panel.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), panel.Transform.LocalScale);
        // A turn of 90 degrees about z takes (0, 1, 0) to (-sin 90, cos 90, 0) = (-1, 0, 0), which
        // fixes both the unit (degrees) and the direction. Rounding in the quaternion makes the
        // comparer's tolerance necessary.
        Assert.Equal(new Vector3(-1, 0, 0), Vector3.Transform(Vector3.UnitY, panel.Transform.LocalRotation), new Vector3Comparer());
        var icon = panel.Transform.Find("Icon")!.SceneObject;
        var hidden = panel.Transform.Find("Hidden")!.SceneObject;
        Assert.Equal(["Icon", "Hidden"], panel.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.False(hidden.ActiveSelf);

        var holder = panel.GetComponent<Holder>()!;
        Assert.Equal((3, 1.5f, "hi", Mode.Run, new Vector3(1, 0, -1), true), (holder.count, holder.speed, holder.label, holder.mode, holder.offset, holder.StartsOn));
        // The declared type of a field decides what a reference yields: the same path Panel/Icon
        // gives the object for target and its Transform for anchor, and Panel/Hidden gives the
        // Holder found on that object for peer.
        Assert.Same(icon, holder.target);
        Assert.Same(icon.Transform, holder.anchor);
        Assert.Same(hidden.GetComponent<Holder>(), holder.peer);
        Assert.Same(hidden.GetComponent<Holder>(), icon.GetComponent<OtherComponent>()!.holder);
        Assert.Equal(["a", "b"], holder.slots.Select(s => s.name));
        Assert.Same(panel, holder.slots[0].target);
        Assert.Equal([1, 2], holder.slots[0].values);
        Assert.Same(m_note, holder.note);
        // A component without a "fields" entry keeps the values from its own initialisers.
        Assert.Equal(0, hidden.GetComponent<Holder>()!.count);
    }

    [Fact]
    public void Each_copy_refers_to_its_own_objects_and_owns_its_lists_and_records()
    {
        var template = Read(Panel);

        var first = template.Instantiate().GetComponent<Holder>()!;
        var second = template.Instantiate().GetComponent<Holder>()!;

        Assert.NotSame(first.target, second.target);
        // References are resolved within the copy being made, so the second copy's target is its
        // own Icon and not the first copy's.
        Assert.Same(second.SceneObject.Transform.Find("Icon")!.SceneObject, second.target);
        Assert.NotSame(first.slots, second.slots);
        Assert.NotSame(first.slots[0], second.slots[0]);
        Assert.NotSame(first.slots[0].values, second.slots[0].values);
        // Assets are the exception to the separate ownership: both copies hold the one resolved
        // instance.
        Assert.Same(first.note, second.note);
    }

    [Fact]
    public void Components_are_told_they_were_created_during_instantiation_once_every_field_and_reference_is_set()
    {
        var template = Read(Panel);
        // Discards earlier entries so that the assertion sees only what Instantiate causes.
        Journal.Take();

        template.Instantiate();

        // The root's peer lives on an object made after it, yet it is already set; the hidden object is created, not enabled.
        Assert.Equal(["Panel.created peer=Hidden target=Icon slots=2", "Panel.enabled", "Hidden.created peer=- target=- slots=0"], Journal.Take());
    }

    [Fact]
    public void A_copy_goes_under_a_parent_and_can_be_put_at_the_origin_without_rotation()
    {
        var parent = new SceneObject("Canvas");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var template = Read(Panel);

        var placed = template.Instantiate(parent.Transform);
        // With atOrigin the template's position and rotation are replaced, but its scale of (2, 2,
        // 1) is kept.
        var atOrigin = template.Instantiate(parent.Transform, atOrigin: true);

        Assert.Same(parent.Transform, placed.Transform.Parent);
        // The template's position is local to the parent: (10, 0, 0) + (1, 2, 3) = (11, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), placed.Transform.Position);
        Assert.Equal(Vector3.Zero, atOrigin.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, atOrigin.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 1), atOrigin.Transform.LocalScale);
    }

    /// <summary>
    /// Each row holds one component's JSON, the expected object path, component and field, and a
    /// fragment of the problem text. Nested values get an indexed field path such as slots[0].name.
    /// For an unknown component type or a class that declares an unsupported field the field is
    /// empty, because no single value in the JSON is at fault. 1e999 is valid JSON but too large
    /// for a float, so it is refused instead of becoming infinity.
    /// </summary>
    [Theory]
    [InlineData("""{"type": "Nope"}""", "Panel", "Nope", "", "no component type of that name")]
    [InlineData("""{"type": "Holder", "fields": {"cont": 1}}""", "Panel", "Holder", "cont", "no template field of that name")]
    [InlineData("""{"type": "Holder", "fields": {"notForTemplates": 1}}""", "Panel", "Holder", "notForTemplates", "no template field of that name")]
    [InlineData("""{"type": "Holder", "fields": {"count": "3"}}""", "Panel", "Holder", "count", "\"3\" is not a whole number")]
    [InlineData("""{"type": "Holder", "fields": {"count": 2.5}}""", "Panel", "Holder", "count", "is not a whole number")]
    [InlineData("""{"type": "Holder", "fields": {"count": null}}""", "Panel", "Holder", "count", "null is not")]
    [InlineData("""{"type": "Holder", "fields": {"mode": "Walk"}}""", "Panel", "Holder", "mode", "one of Idle, Run")]
    [InlineData("""{"type": "Holder", "fields": {"offset": [1, 2]}}""", "Panel", "Holder", "offset", "a list of 3 numbers")]
    [InlineData("""{"type": "Holder", "fields": {"offset": [1e999, 0, 0]}}""", "Panel", "Holder", "offset", "a list of 3 numbers")]
    [InlineData("""{"type": "Holder", "fields": {"target": {"ref": "Panel/Nowhere"}}}""", "Panel", "Holder", "target", "Panel/Nowhere, which is no object")]
    [InlineData("""{"type": "Holder", "fields": {"target": "Panel"}}""", "Panel", "Holder", "target", "is not a reference")]
    [InlineData("""{"type": "Holder", "fields": {"peer": {"ref": "Panel/Icon"}}}""", "Panel", "Holder", "peer", "Panel/Icon, which has no Holder")]
    [InlineData("""{"type": "Holder", "fields": {"target": {"ref": "Panel/Twin"}}}""", "Panel", "Holder", "target", "ambiguous")]
    [InlineData("""{"type": "Holder", "fields": {"slots": [{"name": 5}]}}""", "Panel", "Holder", "slots[0].name", "5 is not a text")]
    [InlineData("""{"type": "Holder", "fields": {"slots": [{"nam": "x"}]}}""", "Panel", "Holder", "slots[0].nam", "Slot has no template field")]
    [InlineData("""{"type": "Holder", "fields": {"note": {"asset": "Texts/missing.txt"}}}""", "Panel", "Holder", "note", "no TextAsset asset Texts/missing.txt")]
    [InlineData("""{"type": "Misdeclared"}""", "Panel", "Misdeclared", "", "Misdeclared.table is of type Dictionary")]
    public void A_bad_field_names_the_file_the_object_the_component_and_the_field(string component, string path, string type, string field, string problem)
    {
        // The children serve particular rows: the two Twins make Panel/Twin match two objects, and
        // Icon exists but has no Holder. With two dollar signs only doubled braces interpolate, so
        // the JSON's single braces stay literal.
        var json = $$"""
        { "objects": [ { "name": "Panel", "components": [ {{component}} ],
                         "children": [ { "name": "Icon" }, { "name": "Twin" }, { "name": "Twin" } ] } ] }
        """;

        var error = Assert.Throws<TemplateException>(() => Read(json));

        Assert.Equal(("UI/Panel.json", path, type, field), (error.FileName, error.ObjectPath, error.Component, error.Field));
        Assert.Contains(problem, error.Problem);
        Assert.StartsWith("UI/Panel.json: object Panel: component " + type, error.Message);
    }

    /// <summary>
    /// The path reaches as far as the object could be identified. A name containing a slash would
    /// be mistaken for two path steps, so "A/B" counts as no usable name and the path is empty, as
    /// it is for errors of the whole file.
    /// </summary>
    [Theory]
    [InlineData("""{"objects": [{"name": "A", "children": [{"name": "B", "colour": 1}]}]}""", "A/B", "\"colour\" is not something a template object has")]
    [InlineData("""{"objects": [{"name": "A", "transform": {"position": [1, 2]}}]}""", "A", "position is not a list of 3 numbers")]
    [InlineData("""{"objects": [{"name": "A", "transform": {"skew": [1, 2, 3]}}]}""", "A", "has no skew")]
    [InlineData("""{"objects": [{"name": "A", "active": "yes"}]}""", "A", "\"active\" is not true or false")]
    [InlineData("""{"objects": [{"name": "A/B"}]}""", "", "needs a \"name\"")]
    [InlineData("""{"objects": []}""", "", "non-empty list of \"objects\"")]
    [InlineData("""{"objects": [{"name": "A"}], "extra": 1}""", "", "not \"extra\"")]
    [InlineData("""{"objects": [{"name": "A",}]}""", "", "is not valid JSON")]
    public void A_bad_object_or_file_is_named_in_the_error(string json, string path, string problem)
    {
        var error = Assert.Throws<TemplateException>(() => Read(json));

        Assert.Equal(("UI/Panel.json", path), (error.FileName, error.ObjectPath));
        Assert.Contains(problem, error.Problem);
    }

    [Fact]
    public void Every_problem_of_a_template_is_reported_in_file_order()
    {
        const string json = """
        { "objects": [
            { "name": "A", "tag": 1, "components": [ { "type": "Nope" }, { "type": "Holder", "fields": { "count": "x", "label": 2 } } ],
              "children": [ { "name": "B", "active": "no" }, { "name": "" } ] },
            { "name": "C", "skew": 1 } ] }
        """;

        var error = Assert.Throws<TemplateException>(() => Read(json));

        // Problems of objects and component types come first, for the whole tree, and those of
        // field values follow; that is why Holder's count comes after C. The child with an empty
        // name has no path of its own and is reported under its parent A.
        Assert.Equal(
            [("A", "", ""), ("A", "Nope", ""), ("A/B", "", ""), ("A", "", ""), ("C", "", ""), ("A", "Holder", "count"), ("A", "Holder", "label")],
            error.Problems.Select(p => (p.ObjectPath, p.Component, p.Field)));
        // The exception's own properties mirror the first problem; the message counts the others,
        // here 7 - 1 = 6.
        Assert.Same(error.Problems[0].Problem, error.Problem);
        Assert.EndsWith("(and 6 more problem(s) in the file)", error.Message);
    }

    [Fact]
    public void An_asset_reference_without_a_resolver_or_of_another_type_is_an_error()
    {
        const string json = """{"objects": [{"name": "A", "components": [{"type": "Holder", "fields": {"note": {"asset": "Texts/note.txt"}}}]}]}""";

        var unresolved = Assert.Throws<TemplateException>(() => ObjectTemplate.Parse("A", json, "A.json"));
        // The resolver hands back an AudioClip whatever type is asked for, so the template has to
        // check the type of the result itself.
        var mistyped = Assert.Throws<TemplateException>(() => ObjectTemplate.Parse("A", json, "A.json", new WrongTypeResolver()));

        Assert.Contains("nothing here resolves assets", unresolved.Problem);
        Assert.Contains("is a AudioClip, not a TextAsset", mistyped.Problem);
    }

    [Fact]
    public void A_value_its_setter_refuses_fails_the_copy_and_leaves_nothing_in_the_world()
    {
        // -1 is a proper whole number, so Parse accepts it and only Picky's setter refuses it
        // during Instantiate. Holder stands before Picky on the same object, so the empty journal
        // below shows that no component is told of its creation until all fields have been set.
        const string json = """{"objects": [{"name": "A", "children": [{"name": "B", "components": [{"type": "Holder"}, {"type": "Picky", "fields": {"Size": -1}}]}]}]}""";
        var template = ObjectTemplate.Parse("A", json, "A.json");
        Journal.Take();

        var error = Assert.Throws<TemplateException>(() => template.Instantiate());

        Assert.Equal(("A/B", "Picky", "Size"), (error.ObjectPath, error.Component, error.Field));
        Assert.Contains("sizes are not negative", error.Problem);
        Assert.Empty(World.Roots());
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void A_placing_section_that_fails_or_a_destroyed_parent_leaves_nothing_in_the_world()
    {
        // Must come before Parse, which would otherwise not know the testRect section.
        TransformSectionsHolder.EnsureRegistered();
        // The width is read as an ordinary integer while parsing; the section throws only when it
        // is applied to the object being made.
        var template = ObjectTemplate.Parse("A", """{"objects": [{"name": "A", "children": [{"name": "B", "testRect": {"width": -1}}]}]}""", "A.json");
        var parent = new SceneObject("Gone");
        parent.Destroy();
        // Runs a step after Destroy so that the parent has left the world; otherwise it could
        // itself show up in the World.Roots() check at the end.
        EngineLoop.Step(0.1f);

        var error = Assert.Throws<TemplateException>(() => template.Instantiate());
        Assert.Throws<ArgumentException>(() => Read(Panel).Instantiate(parent.Transform));

        // Here the section's reader fails during Parse, because GetProperty throws for the absent
        // width. That exception too arrives as a TemplateException naming the object.
        var missingKey = Assert.Throws<TemplateException>(() => ObjectTemplate.Parse("A", """{"objects": [{"name": "A", "testRect": {}}]}""", "A.json"));

        Assert.Equal(("A/B", "cannot be made: no negative widths"), (error.ObjectPath, error.Problem));
        Assert.Equal("A", missingKey.ObjectPath);
        Assert.Empty(World.Roots());
    }

    [Fact]
    public void The_root_component_can_be_read_without_instantiating()
    {
        var template = Read(Panel);
        Journal.Take();

        var holder = template.GetComponent<Holder>()!;

        Assert.Equal((3, "hi", 2), (holder.count, holder.label, holder.slots.Count));
        // Plain values and lists are filled in, but references stay null, even inside the slots,
        // because no scene objects exist for them to point at.
        Assert.Null(holder.target);
        Assert.Null(holder.slots[0].target);
        // The same instance comes back on every call, so a change made to it would be seen by the
        // next caller.
        Assert.Same(holder, template.GetComponent<Holder>());
        // Only the root's components are searched; the OtherComponent of this template sits on the
        // child Icon.
        Assert.Null(template.GetComponent<OtherComponent>());
        Assert.Empty(Journal.Take());
        Assert.Empty(World.Roots());
    }

    [Fact]
    public void A_template_with_several_roots_is_a_scene()
    {
        var scene = ObjectTemplate.Parse("Main", """{"objects": [{"name": "Camera"}, {"name": "World", "children": [{"name": "Ground"}]}]}""", "Scenes/Main.json");
        var index = Scenes.Add(scene);

        // Instantiate returns a single object, so a template with two roots can't be copied this
        // way and has to be loaded as a scene.
        var error = Assert.Throws<TemplateException>(() => scene.Instantiate());
        Scenes.Load(index);
        EngineLoop.Step(0.1f);

        Assert.Contains("2 root objects", error.Problem);
        Assert.Equal(["Camera", "World"], World.Roots().Select(r => r.Name));
        // Ground is not a root, so finding it shows that children were made along with their
        // parents.
        Assert.NotNull(SceneObject.Find("Ground"));
    }

    [Fact]
    public void Other_parts_of_the_engine_add_their_own_placing_section()
    {
        TransformSectionsHolder.EnsureRegistered();
        var template = ObjectTemplate.Parse("A", """{"objects": [{"name": "A", "testRect": {"width": 40}}]}""", "A.json");

        var copy = template.Instantiate();

        Assert.Equal("wide 40", copy.Tag);
        // A section name can be registered only once, which is why registration goes through the
        // guarded holder below.
        Assert.Throws<InvalidOperationException>(() => TransformSections.Register("testRect", _ => null!));
    }

    private sealed class WrongTypeResolver : IAssetResolver
    {
        public Asset Resolve(string resourcePath, Type assetType) => new AudioClip(resourcePath, 1, 8000, new float[8]);
    }

    /// <summary>
    /// Treats vectors closer than 1e-5 as equal, to absorb rounding from rotations.
    /// </summary>
    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-5f;

        /// <summary>
        /// Vectors that count as equal can differ in their bits, so a constant is the hash that
        /// keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}

/// <summary>A section in the way a rectangle transform would add one; registered once per process.</summary>
internal static class TransformSectionsHolder
{
    /// <summary>
    /// Lazy runs the registration once even if several tests ask at the same time; the bool only
    /// gives it a value to hold. The reader turns {"width": 40} into a section carrying the tag
    /// "wide 40".
    /// </summary>
    private static readonly Lazy<bool> s_registered = new(() =>
    {
        TransformSections.Register("testRect", json => new TagSection($"wide {json.GetProperty("width").GetInt32()}"));
        return true;
    });

    /// <summary>
    /// Reading Value is what triggers the registration; the result itself is of no interest.
    /// </summary>
    public static void EnsureRegistered() => _ = s_registered.Value;

    private sealed class TagSection(string tag) : TransformSection
    {
        /// <summary>
        /// A negative width shows up as a minus sign in the text: "wide -1" throws and "wide 40"
        /// does not. The throw comes before the assignment, so the tag stays unchanged.
        /// </summary>
        public override void ApplyTo(SceneObject target) =>
            target.Tag = tag.Contains('-') ? throw new InvalidOperationException("no negative widths") : tag;
    }
}
