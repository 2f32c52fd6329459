/*
 * Serialises a UI element tree in one depth-first pass: ToJson owns the in-memory stream and the
 * JSON writer, and Write emits one object per element, calling itself for the children inside
 * their parent's still open object.
 */
using System.Text;
using System.Text.Json;

namespace Ostrand.Engine.UI;

/// <summary>
/// Writes an element tree as JSON: type, name, classes, resolved box in panel units, display,
/// text and children, so that screens can be checked without pixels.
/// </summary>
public static class UiTreeDump
{
    public static string ToJson(UiElement root, bool indented = true)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            Write(w, root);
        // The writer buffers its output, so the inner using block must have ended, flushing it to
        // the stream, before the bytes are read here.
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void Write(Utf8JsonWriter w, UiElement e)
    {
        var s = e.ResolvedStyle;
        w.WriteStartObject();
        w.WriteString("type", e.TypeName);
        w.WriteString("name", e.Name);
        w.WriteStartArray("classes");
        foreach (var c in e.ClassList) w.WriteStringValue(c);
        w.WriteEndArray();
        var box = e.WorldBound;
        w.WriteStartArray("box");
        foreach (var v in new[] { box.X, box.Y, box.Width, box.Height })
        {
            // JSON has no NaN or infinity and the writer throws on them; null keeps the array at
            // four positions, so a NaN width gives [0,0,null,20].
            if (float.IsNaN(v) || float.IsInfinity(v)) w.WriteNullValue();
            else w.WriteNumberValue(MathF.Round(v, 2));
        }
        w.WriteEndArray();
        w.WriteString("display", s.Display == DisplayStyle.None ? "none" : "flex");
        // This flag and the next are written only when true, so a missing key means false.
        if (s.Visibility == Visibility.Hidden) w.WriteBoolean("hidden", true);
        if (!e.EnabledInHierarchy) w.WriteBoolean("disabled", true);
        if (e is TextElement t) w.WriteString("text", t.Text);
        // The mask keeps a password out of the dump but shows its length: "abc" with mask '*'
        // becomes "***".
        if (e is TextField f) w.WriteString("value", f.IsPasswordField ? new string(f.MaskChar, f.Value.Length) : f.Value);
        var kids = e.HierarchyChildren;
        if (kids.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var k in kids) Write(w, k);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }
}
