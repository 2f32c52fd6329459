using System.Text.Json;

namespace Ostrand.Protocol;

// Frames read again and again into one record: a client reads twenty a second, and a frame's
// records, lists, trails and texts made anew each time are most of what its receive path allocates.
public static partial class OstrandNetJson
{
    /// <summary>
    /// A list member of a record read again and again: the entry records, kept in list order from
    /// frame to frame, and one array per length seen, so that a list as long as one before costs nothing.
    /// </summary>
    internal sealed class ReusedList<TItem> where TItem : class, new()
    {
        // More entries than any room sends are read, but not kept afterwards.
        const int Kept = 256;

        readonly List<TItem> entries = new();
        TItem[][] byLength = [];
        bool[] nulls = [];

        /// <summary>Reads a list as <see cref="ReadList{TItem}"/> reads it, null entries included, into the kept records.</summary>
        public TItem[] Read(ref Utf8JsonReader reader, Shape<TItem> shape, OstrandNetFrameReader into)
        {
            if (reader.TokenType == JsonTokenType.Null) return [];
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("Not a list");
            int count = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (count == entries.Count) entries.Add(new TItem());
                if (count == nulls.Length) Array.Resize(ref nulls, Math.Max(8, 2 * count));
                nulls[count] = reader.TokenType == JsonTokenType.Null;
                if (!nulls[count]) shape.ReadInto(ref reader, entries[count], into);
                count++;
            }
            if (count == 0) return [];
            var list = count <= Kept ? ArrayOf(count) : new TItem[count];
            for (int i = 0; i < count; i++) list[i] = nulls[i] ? null! : entries[i];
            if (entries.Count > Kept) entries.RemoveRange(Kept, entries.Count - Kept);
            if (nulls.Length > Kept) nulls = new bool[Kept];
            return list;
        }

        TItem[] ArrayOf(int count)
        {
            if (byLength.Length <= count) Array.Resize(ref byLength, Math.Min(Kept + 1, Math.Max(count + 1, 2 * byLength.Length)));
            return byLength[count] ??= new TItem[count];
        }
    }
}
