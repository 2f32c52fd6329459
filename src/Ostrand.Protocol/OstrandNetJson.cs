/*
 * Turns the wire records into JSON and back through tables: a Shape holds an ordered array of
 * Member entries, and each entry carries the delegates that write, read and reset one field.
 * Writing walks the array; reading takes each property name through Shape.Find to its member's
 * delegate, and record lists hand their entries to the entry's own Shape. Read builds a new record
 * from a string, while ReadFrameInto refills the record and lists an OstrandNetFrameReader keeps.
 * Ranges are not checked here but afterwards, in OstrandNetCommand.Read and OstrandNetFrame.Check.
 * The tables are static fields filled in textual order, so the entry shapes must stand above
 * Frame, which uses them.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Ostrand.Protocol;

/// <summary>
/// The JSON of the wire records, written and read member by member: every member always, in
/// declaration order, "" and [] for null, numbers as <see cref="Utf8JsonWriter"/> writes them.
/// Each record's members are listed once below and serve both directions; no reflection, and
/// writing goes straight into the caller's writer.
/// </summary>
public static partial class OstrandNetJson
{
    /// <summary>
    /// Throws on text that has no UTF-8 form, such as half a surrogate pair, instead of putting a
    /// replacement character in. The exception is an ArgumentException, which
    /// OstrandNetRecords.IsMalformed counts, so Parse answers Unreadable.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void Write(Utf8JsonWriter writer, OstrandNetCommand command) => Command.Write(writer, command);
    public static void Write(Utf8JsonWriter writer, OstrandNetFrame frame) => Frame.Write(writer, frame);

    /// <summary>The record as one JSON text.</summary>
    public static string ToJson(OstrandNetCommand command)
    {
        var encoder = OstrandNetEncoder.Rent();
        // The string is built before the finally block hands the encoder back, so nothing reads
        // the encoder's bytes after another caller may have rented it.
        try { return Encoding.UTF8.GetString(encoder.Json(command)); }
        finally { OstrandNetEncoder.Return(encoder); }
    }

    public static string ToJson(OstrandNetFrame frame)
    {
        var encoder = OstrandNetEncoder.Rent();
        try { return Encoding.UTF8.GetString(encoder.Json(frame)); }
        finally { OstrandNetEncoder.Return(encoder); }
    }

    /// <summary>
    /// Reads one record. Anything that is not one JSON object of the record's shape (wrong member
    /// types, null in a number or inside a list of numbers, a list entry that is not an object or
    /// null, trailing text) is a <see cref="JsonException"/> or an <see cref="InvalidOperationException"/>;
    /// "null" gives none. Unknown members are skipped; missing ones keep their defaults.
    /// </summary>
    public static OstrandNetCommand? ReadCommand(string text) => Read(text, Command);
    /// <summary>
    /// Checks the JSON shape and not the values: OstrandNetFrame.Read passes this method to
    /// OstrandNetRecords.Parse, which compares the version, and then runs Check on the result.
    /// </summary>
    public static OstrandNetFrame? ReadFrame(string text) => Read(text, Frame);

    /// <summary>
    /// Where the frame being read on this thread puts its board text instead of making it a
    /// string (<see cref="OstrandNetFrame.Read(string, OstrandNetBoardText, out OstrandNetFrame)"/>).
    /// </summary>
    [ThreadStatic] internal static OstrandNetBoardText? BoardSink;

    /// <summary>
    /// Encodes the text to UTF-8 in a pooled buffer, because Utf8JsonReader takes bytes, and lets
    /// the shape read one record from it. The result is null just when the text is the JSON value
    /// null.
    /// </summary>
    static T? Read<T>(string text, Shape<T> shape) where T : class, new()
    {
        // GetMaxByteCount is an upper bound, so GetBytes cannot run out of room: 10 characters ask
        // for 33 bytes. The pool may give a longer array holding older data, so the reader below
        // must see only the first length bytes.
        var bytes = ArrayPool<byte>.Shared.Rent(StrictUtf8.GetMaxByteCount(text.Length));
        try
        {
            int length = StrictUtf8.GetBytes(text, bytes);
            var reader = new Utf8JsonReader(bytes.AsSpan(0, length));
            if (!reader.Read()) throw new JsonException("Empty record");
            // The record must not hold on to the buffer, which goes back to the pool on success
            // and on failure alike. GetString and the number getters give values of their own, so
            // it doesn't.
            var record = shape.Read(ref reader);
            // The shape stops on the record's last token, so one more Read must find the end of
            // the text. Trailing white space passes; another token fails.
            if (reader.Read()) throw new JsonException("Text after the record");
            return record;
        }
        finally { ArrayPool<byte>.Shared.Return(bytes); }
    }

    /// <summary>
    /// The reader is a struct that carries its own position, so it goes by ref; a copy would
    /// advance and leave the caller's reader behind. A value reader starts on the value's first
    /// token and must end on its last.
    /// </summary>
    internal delegate void ReadValue<in T>(ref Utf8JsonReader reader, T record);
    internal delegate void ReadInto<in T>(ref Utf8JsonReader reader, T record, OstrandNetFrameReader into);

    /// <summary>
    /// One member: its writer and reader, and for a record read again and again (see
    /// <see cref="Shape{T}.ReadInto"/>) how it reads into what the record kept and how it goes back
    /// to its default when a frame lacks it.
    /// </summary>
    internal sealed class Member<T>(string name, Action<Utf8JsonWriter, T> write, ReadValue<T> read, Action<T> reset, ReadInto<T>? into = null)
    {
        /// <summary>
        /// Encoded once, so that the same bytes serve for writing the property name and for
        /// comparing it in Shape.Find.
        /// </summary>
        public readonly JsonEncodedText Name = JsonEncodedText.Encode(name);
        public readonly Action<Utf8JsonWriter, T> WriteValue = write;
        public readonly ReadValue<T> ReadValue = read;
        public readonly Action<T> Reset = reset;
        /// <summary>
        /// Null when there is nothing worth keeping, as with numbers and flags; Shape.ReadInto then
        /// falls back to ReadValue.
        /// </summary>
        public readonly ReadInto<T>? Into = into;
    }

    /// <summary>One record's members in protocol order.</summary>
    internal sealed class Shape<T> where T : class, new()
    {
        /// <summary>
        /// The position in this array is the place in the written text, the order Find expects and
        /// the bit number in ReadInto, so moving an entry changes the wire order.
        /// </summary>
        readonly Member<T>[] members;

        public Shape(params Member<T>[] members)
        {
            // A reused read marks the members it met in one 64-bit mask.
            if (members.Length > 64) throw new ArgumentException("At most 64 members", nameof(members));
            this.members = members;
        }

        /// <summary>
        /// Hands out the array itself and not a copy, so a caller that changed it would change both
        /// writing and reading.
        /// </summary>
        public Member<T>[] Members => members;

        public void Write(Utf8JsonWriter writer, T? record)
        {
            // A null entry in a list of records is written as null. It reads back as null too, and
            // OstrandNetFrame.Check then answers Unreadable.
            if (record == null)
            {
                writer.WriteNullValue();
                return;
            }
            writer.WriteStartObject();
            foreach (var member in members)
            {
                writer.WritePropertyName(member.Name);
                member.WriteValue(writer, record);
            }
            writer.WriteEndObject();
        }

        /// <summary>Reads from the record's first token (an object or null) to its last.</summary>
        public T? Read(ref Utf8JsonReader reader)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Not an object");
            var record = new T();
            int expected = 0;
            // Each turn starts on a property name, and the loop ends on the object's closing
            // brace. Text that breaks off earlier makes the reader throw a JsonException, so no
            // half-read record is returned.
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // A name that occurs twice is found and read twice, so the later value replaces
                // the earlier one.
                var member = Find(ref reader, ref expected);
                reader.Read();
                // Skip jumps to the matching end of an object or list and stays put on a plain
                // value, so in both cases the next Read reaches the following name.
                if (member == null) reader.Skip();
                else member.ReadValue(ref reader, record);
            }
            return record;
        }

        /// <summary>
        /// As <see cref="Read"/> from an object's first token, into a record kept from an earlier
        /// read: what the text gives is read into it, and every member the text lacks goes back to
        /// its default, so the record holds exactly what a fresh read would give.
        /// </summary>
        public void ReadInto(ref Utf8JsonReader reader, T record, OstrandNetFrameReader into)
        {
            // Unlike Read, this refuses null, since there is no way to turn the kept record into
            // none. ReadFrameInto therefore tests for null before it calls.
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Not an object");
            ulong seen = 0;
            int expected = 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var member = Find(ref reader, ref expected);
                reader.Read();
                if (member == null)
                {
                    reader.Skip();
                    continue;
                }
                // Find leaves expected one past the member it found, so expected - 1 is its index.
                // For "you", index 1 in Frame, expected is 2 and the mask gains the value 2. With
                // at most 64 members the shift never exceeds 63.
                seen |= 1UL << (expected - 1);
                if (member.Into != null) member.Into(ref reader, record, into);
                else member.ReadValue(ref reader, record);
            }
            // Without this pass a member missing from the text would still show the previous
            // frame's value. An exception above skips it and leaves the record half old and half
            // new; OstrandNetFrameReader.Read then gives out no frame.
            for (int m = 0; m < members.Length; m++)
                if ((seen & (1UL << m)) == 0) members[m].Reset(record);
        }

        /// <summary>Members usually come in protocol order: the expected one is tried first; afterwards expected is one past the found one.</summary>
        Member<T>? Find(ref Utf8JsonReader reader, ref int expected)
        {
            // Tries each member once, starting at expected and wrapping round. In Item, after "x"
            // (index 1) expected is 2; if "active" comes next, "y" is tried first, then index 3
            // matches and expected becomes 4, which the modulo turns into 0 for the next search.
            // An unknown name costs a full round and leaves expected as it was.
            for (int i = 0; i < members.Length; i++)
            {
                int at = (expected + i) % members.Length;
                // The comparison is exact, including case, but is made on the unescaped text, so a
                // name sent with JSON escapes still matches.
                if (!reader.ValueTextEquals(members[at].Name.EncodedUtf8Bytes)) continue;
                expected = at + 1;
                return members[at];
            }
            return null;
        }
    }

    /// <summary>Puts a member back to the value a new record holds.</summary>
    static Action<T> Default<T, TValue>(Func<T, TValue> get, Action<T, TValue> set) where T : new()
    {
        // Taken once from a fresh record while the table is built, so defaults follow the field
        // initialisers, such as -1 for ackBoard and 1 for motion. All records reset later share
        // this value, which suits numbers, flags and strings; lists have their own reset.
        var value = get(new T());
        return r => set(r, value);
    }

    /// <summary>
    /// GetInt32 throws InvalidOperationException for a value that is not a number and
    /// FormatException for 1.5 or a number beyond the int range. IsMalformed covers both.
    /// </summary>
    static Member<T> Int<T>(string name, Func<T, int> get, Action<T, int> set) where T : new()
        => new(name, (w, r) => w.WriteNumberValue(get(r)), (ref Utf8JsonReader j, T r) => set(r, j.GetInt32()), Default(get, set));

    /// <summary>
    /// WriteNumberValue throws an ArgumentException for NaN and infinity, which JSON cannot
    /// express, so a record holding one cannot be written.
    /// </summary>
    static Member<T> Float<T>(string name, Func<T, float> get, Action<T, float> set) where T : new()
        => new(name, (w, r) => w.WriteNumberValue(get(r)), (ref Utf8JsonReader j, T r) => set(r, j.GetSingle()), Default(get, set));

    /// <summary>
    /// Takes true and false alone; 0, 1, "true" and null throw an InvalidOperationException.
    /// </summary>
    static Member<T> Bool<T>(string name, Func<T, bool> get, Action<T, bool> set) where T : new()
        => new(name, (w, r) => w.WriteBooleanValue(get(r)), (ref Utf8JsonReader j, T r) => set(r, j.GetBoolean()), Default(get, set));

    // Read into a kept record, a text equal to the one it holds keeps that string.
    static Member<T> Text<T>(string name, Func<T, string?> get, Action<T, string> set) where T : new()
        => new(name, (w, r) => w.WriteStringValue(get(r) ?? ""),
            (ref Utf8JsonReader j, T r) => set(r, j.TokenType == JsonTokenType.Null ? "" : j.GetString()!), Default(get, set!),
            (ref Utf8JsonReader j, T r, OstrandNetFrameReader _) =>
            {
                // Null is handled first because ValueTextEquals accepts only strings and names. A
                // number or other wrong type goes on to GetString, which throws, so the kept path
                // refuses what the fresh path refuses.
                if (j.TokenType == JsonTokenType.Null) set(r, "");
                else if (j.TokenType != JsonTokenType.String || get(r) is not { } kept || !j.ValueTextEquals(kept)) set(r, j.GetString()!);
            });

    /// <summary>
    /// Null in place of the list gives an empty array, but null inside it reaches GetInt32 and
    /// throws.
    /// </summary>
    static Member<T> Ints<T>(string name, Func<T, int[]?> get, Action<T, int[]> set) where T : new()
        => List(name, get, set, static (w, v) => w.WriteNumberValue(v), static (ref Utf8JsonReader e) => e.GetInt32());

    static Member<T> Floats<T>(string name, Func<T, float[]?> get, Action<T, float[]> set) where T : new()
        => List(name, get, set, static (w, v) => w.WriteNumberValue(v), static (ref Utf8JsonReader e) => e.GetSingle());

    /// <summary>
    /// A trail: written from its points (<c>Trail()</c>); read as a list of floats, or, into a kept
    /// record, into the storage that record keeps, with the count beside it.
    /// </summary>
    static Member<T> Trail<T>(string name, TrailOf<T> points, Action<T, float[]> set, Func<T, float[]> storage, Action<T, float[], int> keep)
        where T : new()
        => new(name, (w, r) =>
            {
                // Goes through the points and not the trail field: a kept array of 32 floats of
                // which 6 belong to this frame is written as 6 numbers.
                w.WriteStartArray();
                foreach (var value in points(r)) w.WriteNumberValue(value);
                w.WriteEndArray();
            }, (ref Utf8JsonReader j, T r) => set(r, ReadList(ref j, static (ref Utf8JsonReader e) => e.GetSingle())),
            r => keep(r, storage(r), 0),
            (ref Utf8JsonReader j, T r, OstrandNetFrameReader _) =>
            {
                // ReadFloats may replace this local array by a longer one, so it has to be handed
                // back with its count. If reading throws, keep is not reached and the record's
                // count stays the old one.
                var kept = storage(r);
                int count = ReadFloats(ref j, ref kept);
                keep(r, kept, count);
            });

    delegate ReadOnlySpan<float> TrailOf<in T>(T record);

    /// <summary>A JSON list of floats, or null read as an empty one, into <paramref name="storage"/>, grown when it is too short.</summary>
    static int ReadFloats(ref Utf8JsonReader reader, ref float[] storage)
    {
        // The storage is left alone, so an empty trail does not throw away the room gained
        // earlier.
        if (reader.TokenType == JsonTokenType.Null) return 0;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("Not a list");
        int count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            float value = reader.GetSingle();
            // Doubling alone would never leave length 0, hence the floor of 32. A trail of 70
            // floats grows the storage from 0 to 32, 64 and 128, and 70 is returned. Array.Resize
            // copies what was read so far.
            if (count == storage.Length) Array.Resize(ref storage, Math.Max(32, 2 * count));
            storage[count++] = value;
        }
        return count;
    }

    // A null entry reads as null: the record's own check refuses it.
    static Member<T> Records<T, TItem>(string name, Shape<TItem> shape, Func<T, TItem[]?> get, Action<T, TItem[]> set,
                                       Func<OstrandNetFrameReader, ReusedList<TItem>>? kept = null)
        where T : new() where TItem : class, new()
    {
        // Nested records use the entry shape's own Write and Read, so the format of an entry is
        // defined in one place.
        var member = List(name, get, set, shape.Write, (ref Utf8JsonReader e) => shape.Read(ref e)!);
        if (kept == null) return member;
        // Writing, fresh reading and reset stay as they are; only the kept read differs, taking
        // the list that the frame reader holds for this member. Reset puts an empty array in the
        // record and does not touch that list.
        return new(name, member.WriteValue, member.ReadValue, member.Reset,
            (ref Utf8JsonReader j, T r, OstrandNetFrameReader into) => set(r, kept(into).Read(ref j, shape, into)));
    }

    static Member<T> List<T, TItem>(string name, Func<T, TItem[]?> get, Action<T, TItem[]> set,
                                    Action<Utf8JsonWriter, TItem> write, ReadItem<TItem> read) where T : new()
        => new(name, (w, r) =>
        {
            // A null list is written as [] and not as null, so the member has the same form in
            // every text.
            w.WriteStartArray();
            foreach (var item in get(r) ?? []) write(w, item);
            w.WriteEndArray();
        }, (ref Utf8JsonReader j, T r) => set(r, ReadList(ref j, read)), r => set(r, []));

    /// <summary>
    /// Called on an entry's first token and must stop on its last, or ReadList would take the rest
    /// of that entry for the next one.
    /// </summary>
    delegate TItem ReadItem<out TItem>(ref Utf8JsonReader reader);

    /// <summary>A JSON list, or null read as an empty one.</summary>
    static TItem[] ReadList<TItem>(ref Utf8JsonReader reader, ReadItem<TItem> item)
    {
        if (reader.TokenType == JsonTokenType.Null) return [];
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("Not a list");
        var items = new List<TItem>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) items.Add(item(ref reader));
        // The array is exactly as long as the JSON list, which OstrandNetFrame.Check needs when it
        // asks for 8 riders.
        return items.ToArray();
    }

    /// <summary>
    /// Reads one frame into <paramref name="into"/>'s record, its board into its board text; false
    /// for "null". Fails as <see cref="ReadFrame"/> fails.
    /// </summary>
    internal static bool ReadFrameInto(ReadOnlySpan<byte> text, OstrandNetFrameReader into)
    {
        // Reads straight from the caller's bytes, without a copy. OstrandNetFrameReader.Read sends
        // bytes that are not UTF-8 through its replacement step before they get here.
        var reader = new Utf8JsonReader(text);
        if (!reader.Read()) throw new JsonException("Empty record");
        // Must be noted before the next Read moves the token on. For null the kept record is not
        // touched and still holds the earlier frame, so the caller must heed the false result.
        bool record = reader.TokenType != JsonTokenType.Null;
        if (record) Frame.ReadInto(ref reader, into.Frame, into);
        // Runs for null as well, so "null 1" fails and does not count as no record.
        if (reader.Read()) throw new JsonException("Text after the record");
        return record;
    }

    /// <summary>
    /// A text without "version" keeps the current version from the field initialiser and so passes
    /// the version check in Parse. Likewise ackBoard and ackItems read as -1 when missing, which
    /// differs from a sent 0.
    /// </summary>
    static readonly Shape<OstrandNetCommand> Command = new(
        Int<OstrandNetCommand>("version", r => r.version, (r, v) => r.version = v),
        Text<OstrandNetCommand>("type", r => r.type, (r, v) => r.type = v),
        Text<OstrandNetCommand>("name", r => r.name, (r, v) => r.name = v),
        Text<OstrandNetCommand>("credential", r => r.credential, (r, v) => r.credential = v),
        Text<OstrandNetCommand>("roomNumber", r => r.roomNumber, (r, v) => r.roomNumber = v),
        Text<OstrandNetCommand>("password", r => r.password, (r, v) => r.password = v),
        Text<OstrandNetCommand>("inviteToken", r => r.inviteToken, (r, v) => r.inviteToken = v),
        Text<OstrandNetCommand>("gatewayKey", r => r.gatewayKey, (r, v) => r.gatewayKey = v),
        Text<OstrandNetCommand>("rejoinToken", r => r.rejoinToken, (r, v) => r.rejoinToken = v),
        Float<OstrandNetCommand>("x", r => r.x, (r, v) => r.x = v),
        Float<OstrandNetCommand>("y", r => r.y, (r, v) => r.y = v),
        Bool<OstrandNetCommand>("boost", r => r.boost, (r, v) => r.boost = v),
        Bool<OstrandNetCommand>("compact", r => r.compact, (r, v) => r.compact = v),
        Bool<OstrandNetCommand>("ready", r => r.ready, (r, v) => r.ready = v),
        Bool<OstrandNetCommand>("canRejoin", r => r.canRejoin, (r, v) => r.canRejoin = v),
        Int<OstrandNetCommand>("sequence", r => r.sequence, (r, v) => r.sequence = v),
        Int<OstrandNetCommand>("ack", r => r.ack, (r, v) => r.ack = v),
        Int<OstrandNetCommand>("ackEffects", r => r.ackEffects, (r, v) => r.ackEffects = v),
        Int<OstrandNetCommand>("tier", r => r.tier, (r, v) => r.tier = v),
        Int<OstrandNetCommand>("ackBoard", r => r.ackBoard, (r, v) => r.ackBoard = v),
        Int<OstrandNetCommand>("ackItems", r => r.ackItems, (r, v) => r.ackItems = v),
        Ints<OstrandNetCommand>("ackTrails", r => r.ackTrails, (r, v) => r.ackTrails = v));

    /// <summary>
    /// The trail has three ways in: a fresh read assigns an array that counts whole, a kept read
    /// stores an array with a count, and a reset keeps the array with count 0. Rider.Trail() tells
    /// them apart, so the writer must use it.
    /// </summary>
    static readonly Shape<OstrandNetRider> Rider = new(
        Int<OstrandNetRider>("id", r => r.id, (r, v) => r.id = v),
        Int<OstrandNetRider>("life", r => r.life, (r, v) => r.life = v),
        Int<OstrandNetRider>("kills", r => r.kills, (r, v) => r.kills = v),
        Int<OstrandNetRider>("tier", r => r.tier, (r, v) => r.tier = v),
        Int<OstrandNetRider>("trailEpoch", r => r.trailEpoch, (r, v) => r.trailEpoch = v),
        Int<OstrandNetRider>("trailFrom", r => r.trailFrom, (r, v) => r.trailFrom = v),
        Text<OstrandNetRider>("name", r => r.name, (r, v) => r.name = v),
        Text<OstrandNetRider>("country", r => r.country, (r, v) => r.country = v),
        Bool<OstrandNetRider>("alive", r => r.alive, (r, v) => r.alive = v),
        Bool<OstrandNetRider>("boosting", r => r.boosting, (r, v) => r.boosting = v),
        Bool<OstrandNetRider>("recharging", r => r.recharging, (r, v) => r.recharging = v),
        Float<OstrandNetRider>("x", r => r.x, (r, v) => r.x = v),
        Float<OstrandNetRider>("y", r => r.y, (r, v) => r.y = v),
        Float<OstrandNetRider>("angle", r => r.angle, (r, v) => r.angle = v),
        Float<OstrandNetRider>("turn", r => r.turn, (r, v) => r.turn = v),
        Float<OstrandNetRider>("lean", r => r.lean, (r, v) => r.lean = v),
        Float<OstrandNetRider>("odometer", r => r.odometer, (r, v) => r.odometer = v),
        Float<OstrandNetRider>("energy", r => r.energy, (r, v) => r.energy = v),
        Float<OstrandNetRider>("best", r => r.best, (r, v) => r.best = v),
        Float<OstrandNetRider>("protectedFor", r => r.protectedFor, (r, v) => r.protectedFor = v),
        Float<OstrandNetRider>("start", r => r.start, (r, v) => r.start = v),
        Float<OstrandNetRider>("motion", r => r.motion, (r, v) => r.motion = v),
        Trail<OstrandNetRider>("trail", static r => r.Trail(), (r, v) => r.trail = v, r => r.TrailStorage, (r, s, n) => r.KeepTrail(s, n)));

    /// <summary>
    /// One entry looks like {"kind":2,"x":10.5,"y":4,"active":true}. A kind of 9 is read without
    /// complaint and refused later by OstrandNetFrame.Check.
    /// </summary>
    static readonly Shape<OstrandNetItem> Item = new(
        Int<OstrandNetItem>("kind", r => r.kind, (r, v) => r.kind = v),
        Float<OstrandNetItem>("x", r => r.x, (r, v) => r.x = v),
        Float<OstrandNetItem>("y", r => r.y, (r, v) => r.y = v),
        Bool<OstrandNetItem>("active", r => r.active, (r, v) => r.active = v));

    /// <summary>
    /// Its trail is kept in the same way as a rider's. Missing numbers read as 0, and since a
    /// death's id must be 1 to 8, one without an id is refused by IsValid.
    /// </summary>
    static readonly Shape<OstrandNetDeath> Death = new(
        Int<OstrandNetDeath>("sequence", r => r.sequence, (r, v) => r.sequence = v),
        Int<OstrandNetDeath>("id", r => r.id, (r, v) => r.id = v),
        Int<OstrandNetDeath>("life", r => r.life, (r, v) => r.life = v),
        Int<OstrandNetDeath>("killer", r => r.killer, (r, v) => r.killer = v),
        Int<OstrandNetDeath>("kills", r => r.kills, (r, v) => r.kills = v),
        Int<OstrandNetDeath>("score", r => r.score, (r, v) => r.score = v),
        Int<OstrandNetDeath>("rank", r => r.rank, (r, v) => r.rank = v),
        Int<OstrandNetDeath>("cause", r => r.cause, (r, v) => r.cause = v),
        Float<OstrandNetDeath>("x", r => r.x, (r, v) => r.x = v),
        Float<OstrandNetDeath>("y", r => r.y, (r, v) => r.y = v),
        Float<OstrandNetDeath>("angle", r => r.angle, (r, v) => r.angle = v),
        Float<OstrandNetDeath>("area", r => r.area, (r, v) => r.area = v),
        Float<OstrandNetDeath>("currentArea", r => r.currentArea, (r, v) => r.currentArea = v),
        Float<OstrandNetDeath>("seconds", r => r.seconds, (r, v) => r.seconds = v),
        Trail<OstrandNetDeath>("trail", static r => r.Trail(), (r, v) => r.trail = v, r => r.TrailStorage, (r, s, n) => r.KeepTrail(s, n)));

    /// <summary>
    /// A missing gained reads as 0 and is accepted, while a missing id also reads as 0 and makes
    /// Check refuse the frame.
    /// </summary>
    static readonly Shape<OstrandNetEffect> Effect = new(
        Int<OstrandNetEffect>("sequence", r => r.sequence, (r, v) => r.sequence = v),
        Int<OstrandNetEffect>("id", r => r.id, (r, v) => r.id = v),
        Int<OstrandNetEffect>("life", r => r.life, (r, v) => r.life = v),
        Int<OstrandNetEffect>("kind", r => r.kind, (r, v) => r.kind = v),
        Int<OstrandNetEffect>("gained", r => r.gained, (r, v) => r.gained = v),
        Float<OstrandNetEffect>("x", r => r.x, (r, v) => r.x = v),
        Float<OstrandNetEffect>("y", r => r.y, (r, v) => r.y = v));

    /// <summary>
    /// Stands below the four entry shapes because its initialiser passes them on; placed above them
    /// it would get null. It has 34 members, so the 64-bit mask has room for 30 more. A text
    /// without "type" reads as "state" and must then meet the demands Check makes of a state frame.
    /// </summary>
    static readonly Shape<OstrandNetFrame> Frame = new(
        Int<OstrandNetFrame>("version", r => r.version, (r, v) => r.version = v),
        Int<OstrandNetFrame>("you", r => r.you, (r, v) => r.you = v),
        Int<OstrandNetFrame>("youLife", r => r.youLife, (r, v) => r.youLife = v),
        Int<OstrandNetFrame>("tick", r => r.tick, (r, v) => r.tick = v),
        Int<OstrandNetFrame>("revision", r => r.revision, (r, v) => r.revision = v),
        Int<OstrandNetFrame>("alive", r => r.alive, (r, v) => r.alive = v),
        Int<OstrandNetFrame>("humans", r => r.humans, (r, v) => r.humans = v),
        Int<OstrandNetFrame>("itemRevision", r => r.itemRevision, (r, v) => r.itemRevision = v),
        Int<OstrandNetFrame>("rank", r => r.rank, (r, v) => r.rank = v),
        Int<OstrandNetFrame>("winnerCount", r => r.winnerCount, (r, v) => r.winnerCount = v),
        Int<OstrandNetFrame>("trailCutsPlusOne", r => r.trailCutsPlusOne, (r, v) => r.trailCutsPlusOne = v),
        Int<OstrandNetFrame>("trailCutCoinsPlusOne", r => r.trailCutCoinsPlusOne, (r, v) => r.trailCutCoinsPlusOne = v),
        Int<OstrandNetFrame>("territoryTakesPlusOne", r => r.territoryTakesPlusOne, (r, v) => r.territoryTakesPlusOne = v),
        Int<OstrandNetFrame>("deathSequencePlusOne", r => r.deathSequencePlusOne, (r, v) => r.deathSequencePlusOne = v),
        Bool<OstrandNetFrame>("waiting", r => r.waiting, (r, v) => r.waiting = v),
        Bool<OstrandNetFrame>("softTurn", r => r.softTurn, (r, v) => r.softTurn = v),
        Int<OstrandNetFrame>("readyMask", r => r.readyMask, (r, v) => r.readyMask = v),
        Int<OstrandNetFrame>("readyAck", r => r.readyAck, (r, v) => r.readyAck = v),
        Bool<OstrandNetFrame>("compact", r => r.compact, (r, v) => r.compact = v),
        Text<OstrandNetFrame>("type", r => r.type, (r, v) => r.type = v),
        Text<OstrandNetFrame>("message", r => r.message, (r, v) => r.message = v),
        Text<OstrandNetFrame>("code", r => r.code, (r, v) => r.code = v),
        new Member<OstrandNetFrame>("board", (w, r) => w.WriteStringValue(r.board ?? ""), static (ref Utf8JsonReader j, OstrandNetFrame r) =>
        {
            // OstrandNetFrame.Read sets the sink just before parsing on this thread and clears it
            // in a finally block, so other reads make a string as usual. With a sink the record's
            // board keeps its empty default, and Check is given the sink's bytes.
            if (BoardSink is { } sink) sink.Read(ref j);
            else r.board = j.TokenType == JsonTokenType.Null ? "" : j.GetString()!;
        }, static r => r.board = "", static (ref Utf8JsonReader j, OstrandNetFrame r, OstrandNetFrameReader into) =>
        {
            // The board goes into the frame reader's own buffer, whatever BoardSink holds. That
            // buffer is emptied before each read, so a frame without a board leaves it at length
            // 0. The string is emptied because Check falls back to it when the buffer has no text.
            into.Board.Read(ref j);
            r.board = "";
        }),
        Text<OstrandNetFrame>("session", r => r.session, (r, v) => r.session = v),
        Text<OstrandNetFrame>("roomNumber", r => r.roomNumber, (r, v) => r.roomNumber = v),
        Text<OstrandNetFrame>("inviteToken", r => r.inviteToken, (r, v) => r.inviteToken = v),
        Text<OstrandNetFrame>("winners", r => r.winners, (r, v) => r.winners = v),
        Text<OstrandNetFrame>("rejoinToken", r => r.rejoinToken, (r, v) => r.rejoinToken = v),
        Float<OstrandNetFrame>("elapsed", r => r.elapsed, (r, v) => r.elapsed = v),
        Float<OstrandNetFrame>("remaining", r => r.remaining, (r, v) => r.remaining = v),
        Records<OstrandNetFrame, OstrandNetRider>("riders", Rider, r => r.riders, (r, v) => r.riders = v, static into => into.Riders),
        Records<OstrandNetFrame, OstrandNetItem>("items", Item, r => r.items, (r, v) => r.items = v, static into => into.Items),
        Records<OstrandNetFrame, OstrandNetDeath>("deaths", Death, r => r.deaths, (r, v) => r.deaths = v, static into => into.Deaths),
        Records<OstrandNetFrame, OstrandNetEffect>("effects", Effect, r => r.effects, (r, v) => r.effects = v, static into => into.Effects));
}
