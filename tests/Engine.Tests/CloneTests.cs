/*
 * Checks that nodes copied from a template own their state, so that changing one copy cannot show
 * up in another or in the template. One test follows the visible path, making list rows from a
 * template and reading back the texts drawn by the headless host. The other uses reflection to
 * clone each concrete engine behaviour and compare its reference fields with the original's, with
 * IsMutableState deciding which shared objects count as a failure.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;
using FishTable.Engine;
using FishTable.Engine.Headless;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.Tests;

public class CloneTests
{
    [Fact]
    public void Scroll_list_rows_from_one_template_keep_their_own_texts()
    {
        var host = new HeadlessHost(new EngineOptions { RethrowErrors = true });
        var node = host.Add(new Node("List") { SizeDelta = new Vector2(400, 600) });
        var list = ScrollList.Create(node);
        var template = node.Add(new Node("RowTemplate") { SizeDelta = new Vector2(400, 50) });
        template.AddBehaviour<Image>();
        var text = template.Add(new Node("Text"));
        text.Stretch();
        text.AddBehaviour(new Label { Text = "mẫu" });
        var pay = template.Add(new Node("Pay"));
        pay.Stretch();
        pay.AddBehaviour(new Label { Text = "<color=yellow>×0</color>", Alignment = TextAnchor.MiddleRight });
        template.SetActive(false);
        // The template has been laid out once (as a scene's template often is) before the rows are made.
        template.SetActive(true);
        host.Step();
        // Hidden again before the rows are made, because the check below that its text is not
        // drawn would otherwise fail on the template itself.
        template.SetActive(false);

        string[] names = ["Cá vàng", "Nàng tiên cá khổng lồ", "Mực", "Phượng hoàng lửa đỏ rực", ""];
        string[] pays = ["×2", "×50", "×4", "×200", "×1"];
        for (int i = 0; i < names.Length; i++)
        {
            var row = list.AddRow(template);
            row.Find("Text")!.Require<Label>().Text = names[i];
            row.Find("Pay")!.Require<Label>().Text = "<color=yellow>" + pays[i] + "</color>";
        }
        host.Step(3);

        var drawn = host.Graphics.TextsDrawn().ToList();
        // Contains looks for a whole drawn string, not a part of one, so the pays must be drawn
        // without their colour tags. The empty name is left out as there is no text to look for.
        foreach (string s in names.Where(n => n.Length > 0).Concat(pays)) Assert.Contains(s, drawn);
        Assert.DoesNotContain("mẫu", drawn);
        Assert.Equal("mẫu", template.Find("Text")!.Require<Label>().Text);

        // change one row after the others were drawn: no other row follows it
        list.Content!.GetChild(1).Find("Text")!.Require<Label>().Text = "Rùa";
        host.Step();
        drawn = host.Graphics.TextsDrawn().ToList();
        Assert.Contains("Rùa", drawn);
        Assert.Contains("Phượng hoàng lửa đỏ rực", drawn);
        Assert.DoesNotContain("Nàng tiên cá khổng lồ", drawn);
    }

    /// <summary>
    /// Judges the object held, not the field's declared type. The array arm must come before
    /// ICollection, which arrays also implement, so that an empty array, having nothing to change,
    /// may be shared. HashSet&lt;&gt; needs its own test because it does not implement the
    /// non-generic ICollection. Other references may be shared.
    /// </summary>
    private static bool IsMutableState(object value) => value switch
    {
        string => false,
        Array a => a.Length > 0,
        ICollection or StringBuilder or Random or ICopyOnClone => true,
        _ => value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(HashSet<>),
    };

    public static TheoryData<Type> EngineBehaviours()
    {
        var data = new TheoryData<Type>();
        // Only types with a public parameterless constructor are taken, since
        // Activator.CreateInstance needs one. Ordinal sorting keeps the cases in a stable order.
        foreach (var t in typeof(Behaviour).Assembly.GetTypes()
                     .Where(t => typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
                     .OrderBy(t => t.FullName, StringComparer.Ordinal))
            data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(EngineBehaviours))]
    public void Copies_share_no_mutable_state_with_their_template(Type type)
    {
        var host = new HeadlessHost(new EngineOptions { RethrowErrors = true });
        var template = host.Add(new Node("Template") { SizeDelta = new Vector2(100, 40) });
        var original = template.AddBehaviour((Behaviour)Activator.CreateInstance(type)!);
        // Null fields are skipped in the comparison, so the label gets marked-up text and the host
        // is stepped to fill state before the copy is made.
        if (original is Label label) label.Text = "<color=red>một</color> hai";
        host.Step(2);

        var copy = NodeCloner.Instantiate(template).Behaviours.Single(b => b.GetType() == type);
        var shared = new List<string>();
        // Private fields of a base class are not returned for a derived type, so each level is
        // read in turn. The walk stops before Behaviour, whose own fields are not compared.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType) continue;
                var a = f.GetValue(original);
                if (a != null && IsMutableState(a) && ReferenceEquals(a, f.GetValue(copy))) shared.Add(f.Name);
            }
        }
        // Field names are collected first so that a failure lists all the shared ones at once.
        Assert.Empty(shared);
        host.Step(2);
    }
}
