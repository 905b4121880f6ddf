using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarmac.Engine.Content;

public sealed partial class SceneSource
{
    // ---------------------------------------------------------------- text edits

    private string Text(int start, int end) => Encoding.UTF8.GetString(_bytes, _bom + start, end - start);
    /// <summary>
    /// Decides whether new text goes inline or on lines of its own, to match the value it replaces
    /// or joins.
    /// </summary>
    private bool OneLine(JsonSpan s) => !Text(s.Start, s.End).Contains('\n');

    /// <summary>
    /// Goes back to the start of the line, then takes its spaces and tabs, stopping at the offset.
    /// Stepping by bytes works because in UTF-8 a newline byte is never part of a longer character.
    /// </summary>
    private string IndentOfLine(int offset)
    {
        int i = offset;
        while (i > 0 && _bytes[_bom + i - 1] != (byte)'\n') i--;
        int j = i;
        while (j < offset && (_bytes[_bom + j] == (byte)' ' || _bytes[_bom + j] == (byte)'\t')) j++;
        return Text(i, j);
    }

    private void Replace(Pass pass, JsonSpan at, byte[] compact)
    {
        // A list of numbers of the same length changes number by number, and a number that keeps
        // its value keeps its text ("12.0" stays, not "12").
        if (at.Kind == JsonValueKind.Array && at.Items.Count > 0 && at.Items.TrueForAll(i => i.Kind == JsonValueKind.Number))
        {
            using JsonDocument d = JsonDocument.Parse(compact);
            // Another length, or an item that is not a number, falls through to writing the whole
            // value anew.
            if (d.RootElement.ValueKind == JsonValueKind.Array && d.RootElement.GetArrayLength() == at.Items.Count
                && d.RootElement.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number))
            {
                int i = 0;
                foreach (JsonElement e in d.RootElement.EnumerateArray())
                {
                    JsonSpan item = at.Items[i++];
                    string old = Text(item.Start, item.End);
                    // Both sides are compared as 32-bit floats, so an old "0.1" stays when the new
                    // value is 0.10000000149.
                    if (double.TryParse(old, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double was)
                        && (float)was == (float)e.GetDouble()) continue;
                    pass.Edits.Add(new Edit(item.Start, item.End, e.GetRawText()));
                }
                return;
            }
        }
        // Re-written with references noted, so the ids they name are known.
        pass.Referenced.UnionWith(ReferencesIn(pass, compact));
        pass.Edits.Add(new Edit(at.Start, at.End, _layout.Format(compact, OneLine(at), IndentOfLine(at.Start))));
    }

    /// <summary>
    /// Finds the objects named anywhere in a value, however deep. Any string that starts with '@'
    /// is tried, property names are not, and an id missing from pass.Ids is passed over. The list
    /// may repeat an object; callers merge it into a set.
    /// </summary>
    private static List<SceneObject> ReferencesIn(Pass pass, byte[] compact)
    {
        var found = new List<SceneObject>();
        using JsonDocument d = JsonDocument.Parse(compact);
        Dictionary<string, SceneObject> ids = pass.Ids;
        void Visit(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String when e.GetString() is { } s && s.StartsWith('@'):
                    string id = s[1..].Split('/')[0];
                    if (ids.TryGetValue(id, out SceneObject? o)) found.Add(o);
                    break;
                case JsonValueKind.Array: foreach (JsonElement i in e.EnumerateArray()) Visit(i); break;
                case JsonValueKind.Object: foreach (JsonProperty p in e.EnumerateObject()) Visit(p.Value); break;
            }
        }
        Visit(d.RootElement);
        return found;
    }

    private void InsertMember(Pass pass, JsonSpan obj, string name, byte[] compact, bool first = false)
    {
        pass.Referenced.UnionWith(ReferencesIn(pass, compact));
        string key = JsonSerializer.Serialize(name, new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        // With no member to attach to, the whole object is replaced, along with any white space
        // inside its braces.
        if (obj.Members.Count == 0)
        {
            string ind = IndentOfLine(obj.Start);
            string value = _layout.Format(compact, oneLine: true, ind);
            pass.Edits.Add(new Edit(obj.Start, obj.End, $"{{ {key}: {value} }}"));
            return;
        }
        bool oneLine = OneLine(obj);
        // The new member goes in before the first name and brings the separator after it, so the
        // old members need no edit.
        if (first)
        {
            var (_, nameStart, _) = obj.Members[0];
            string ind = IndentOfLine(nameStart);
            string sep = oneLine ? ", " : "," + _layout.NewLine + ind;
            pass.Edits.Add(new Edit(nameStart, nameStart, $"{key}: {_layout.Format(compact, oneLine: true, ind)}{sep}"));
            return;
        }
        // The comma goes directly after the last value, which leaves the line break before the
        // closing brace in place.
        var (_, lastName, lastValue) = obj.Members[^1];
        string indent = IndentOfLine(lastName);
        if (oneLine) pass.Edits.Add(new Edit(lastValue.End, lastValue.End, $", {key}: {_layout.Format(compact, oneLine: true, indent)}"));
        else pass.Edits.Add(new Edit(lastValue.End, lastValue.End, $",{_layout.NewLine}{indent}{key}: {_layout.Format(compact, oneLine: false, indent)}"));
    }

    /// <summary>Cuts the items not kept out of an array and adds new ones after the given kept item (−1: at the front).</summary>
    private void PatchItems(Pass pass, JsonSpan? array, List<bool> kept, List<(int After, byte[] Bytes)> inserts, JsonSpan owner, string key)
    {
        // Without an array there is nothing to cut, so the new items become a new member of the
        // owner; with no items, nothing is written.
        if (array == null)
        {
            if (inserts.Count == 0) return;
            byte[] list = ToBytes(w =>
            {
                w.WriteStartArray();
                foreach (var (_, b) in inserts) w.WriteRawValue(b);
                w.WriteEndArray();
            });
            InsertMember(pass, owner, key, list);
            return;
        }
        List<JsonSpan> items = array.Items;
        // No kept item is left to anchor an insert, so the array is written whole and the After
        // positions play no part; the inserts keep their list order.
        if (!kept.Contains(true))
        {
            if (items.Count == 0 && inserts.Count == 0) return;
            if (inserts.Count == 0)
            {
                pass.Edits.Add(new Edit(array.Start, array.End, "[]"));
                return;
            }
            byte[] list = ToBytes(w =>
            {
                w.WriteStartArray();
                foreach (var (_, b) in inserts) w.WriteRawValue(b);
                w.WriteEndArray();
            });
            pass.Referenced.UnionWith(ReferencesIn(pass, list));
            // An array that was empty is not laid out inline, even though "[]" stands on one line.
            bool oneLine = OneLine(array) && items.Count > 0;
            pass.Edits.Add(new Edit(array.Start, array.End, _layout.Format(list, oneLine, IndentOfLine(array.Start))));
            return;
        }
        // Each cut takes one comma along: leading items go up to the start of the first kept one,
        // later ones from the end of the item before. In [a, b, c, d] with b and d kept, "a, " and
        // ", c" are cut, leaving [b, d].
        int firstKept = kept.IndexOf(true);
        if (firstKept > 0) pass.Edits.Add(new Edit(items[0].Start, items[firstKept].Start, ""));
        for (int i = firstKept + 1; i < items.Count; i++)
            if (!kept[i]) pass.Edits.Add(new Edit(items[i - 1].End, items[i].End, ""));
        bool inline = OneLine(array);
        string indent = IndentOfLine(items[firstKept].Start);
        // Items that go to the front stand before the first kept one.
        string front = "";
        foreach (var (after, b) in inserts)
            if (after < 0)
            {
                pass.Referenced.UnionWith(ReferencesIn(pass, b));
                string text = _layout.Format(b, inline, indent);
                front += inline ? text + ", " : text + "," + _layout.NewLine + indent;
            }
        if (front.Length > 0) pass.Edits.Add(new Edit(items[firstKept].Start, items[firstKept].Start, front));
        // After is an index into the old items. Several inserts after the same item keep their
        // order, because Apply places edits with equal starts in the order they were added.
        foreach (var (after, b) in inserts)
        {
            if (after < 0) continue;
            pass.Referenced.UnionWith(ReferencesIn(pass, b));
            string text = _layout.Format(b, inline, indent);
            pass.Edits.Add(new Edit(items[after].End, items[after].End, inline ? ", " + text : "," + _layout.NewLine + indent + text));
        }
    }

    /// <summary>
    /// Copies the source up to each edit, writes the edit's text and jumps past what it replaces.
    /// The source array is not changed.
    /// </summary>
    private byte[] Apply(List<Edit> edits)
    {
        var ordered = edits.Select((e, i) => (e, i)).OrderBy(x => x.e.Start).ThenBy(x => x.i).Select(x => x.e).ToList();
        using var ms = new MemoryStream();
        ms.Write(_bytes, 0, _bom);
        int cursor = 0;
        foreach (Edit e in ordered)
        {
            // A replacement that starts inside a range already passed is dropped, but a pure
            // insert is moved to the end of that range. In [a, b], cutting ", b" and inserting ",
            // c" after a gives [a, c].
            if (e.Start < cursor && e.End > e.Start) continue; // inside a cut
            int start = Math.Max(e.Start, cursor);
            ms.Write(_bytes, _bom + cursor, start - cursor);
            ms.Write(Encoding.UTF8.GetBytes(e.Text));
            // The cursor never moves back, so no source byte is written twice.
            cursor = Math.Max(cursor, e.End);
        }
        ms.Write(_bytes, _bom + cursor, _bytes.Length - _bom - cursor);
        return ms.ToArray();
    }
}
