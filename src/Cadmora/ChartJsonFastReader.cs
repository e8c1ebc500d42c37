using System.Buffers.Binary;
using System.Buffers.Text;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Cadmora;

/// <summary>
/// Reads a chart document straight from its UTF-8 bytes in one forward pass of its own: no document tree, no
/// tokenizer object, each record built once from the values read. It reads what the serializer reads the same way
/// (case-sensitive names, unknown keys skipped, the last of a repeated key kept, the same number parsing), and gives
/// up (null) on anything it does not read the serializer's way: a value of another kind, a null where a number or a
/// record of values is expected, a required key missing, a measure table past its bound, text that is not JSON, and
/// the rare forms it leaves to the serializer (an escape in a key, nesting deeper than charts go). The caller then
/// reads the document with the serializer, which gives the result or the error.
/// </summary>
/// <remarks>
/// The pass accepts only strict JSON: white space of the four JSON kinds, strings without control characters,
/// numbers of JSON's grammar, the three literals, no comments and no trailing commas. Numbers are converted by the
/// same parser the serializer's reader uses; strings with escapes are unescaped by that reader itself.
/// </remarks>
internal static class ChartJsonFastReader
{
    /// <summary>Nesting at which the pass gives up, well inside the serializer's limit of 64.</summary>
    private const int MaxNesting = 32;

    private delegate T ReadItem<T>(ref Cursor cursor);

    /// <summary>The document, or null when the serializer must read it (see the type's summary).</summary>
    public static ChartJsonData? TryRead(ReadOnlySpan<byte> utf8Json)
    {
        var cursor = new Cursor(utf8Json);
        try
        {
            if (cursor.Peek() != (byte)'{')
            {
                return null;
            }

            cursor.Advance();
            var data = ReadRoot(ref cursor);

            // Only white space may follow the document.
            return cursor.AtEndAfterWhiteSpace() ? data : null;
        }
        catch (GiveUpException)
        {
            return null;
        }
    }

    private static ChartJsonData ReadRoot(ref Cursor cursor)
    {
        int version = 0, systemVersion = 0, difficulty = 0;
        string level = "", name = "";
        string? audioSource = "";
        float startTime = 0, developmentStartTime = 0;
        TimelineJsonData? timeline = null;
        List<LayerJsonData>? layers = null;
        bool hasAudioSource = false, hasTimeline = false, hasLayers = false;
        var first = true;
        while (cursor.NextProperty(ref first, out var key))
        {
            if (key.SequenceEqual("version"u8)) version = cursor.ReadInt();
            else if (key.SequenceEqual("musicGameSystemVersion"u8)) systemVersion = cursor.ReadInt();
            else if (key.SequenceEqual("difficulty"u8)) difficulty = cursor.ReadInt();
            else if (key.SequenceEqual("level"u8)) level = cursor.ReadString(intern: false)!;
            else if (key.SequenceEqual("name"u8)) name = cursor.ReadString(intern: false)!;
            else if (key.SequenceEqual("audioSource"u8)) { audioSource = cursor.ReadString(intern: false); hasAudioSource = true; }
            else if (key.SequenceEqual("startTime"u8)) startTime = cursor.ReadFloat();
            else if (key.SequenceEqual("developmentStartTime"u8)) developmentStartTime = cursor.ReadFloat();
            else if (key.SequenceEqual("timeline"u8)) { timeline = ReadObject(ref cursor, ReadTimeline); hasTimeline = true; }
            else if (key.SequenceEqual("layers"u8)) { layers = ReadList(ref cursor, ReadLayer, int.MaxValue); hasLayers = true; }
            else cursor.SkipUnknown(key);
        }

        Require(hasAudioSource && hasTimeline && hasLayers);
        return new ChartJsonData
        {
            Version = version,
            MusicGameSystemVersion = systemVersion,
            Difficulty = difficulty,
            Level = level,
            Name = name,
            AudioSource = audioSource!,
            StartTime = startTime,
            DevelopmentStartTime = developmentStartTime,
            Timeline = timeline!,
            Layers = layers!,
        };
    }

    private static TimelineJsonData ReadTimeline(ref Cursor cursor)
    {
        List<NoteJsonData>? notes = null;
        List<NoteLineJsonData>? lines = null;
        List<MeasureJsonData>? measures = null;
        List<OtherObjectJsonData>? objects = null;
        bool hasNotes = false, hasLines = false, hasObjects = false;
        var first = true;
        while (cursor.NextProperty(ref first, out var key))
        {
            if (key.SequenceEqual("notes"u8)) { notes = ReadList(ref cursor, ReadNote, int.MaxValue); hasNotes = true; }
            else if (key.SequenceEqual("noteLines"u8)) { lines = ReadList(ref cursor, ReadNoteLine, int.MaxValue); hasLines = true; }
            else if (key.SequenceEqual("measures"u8)) measures = ReadList(ref cursor, ReadMeasure, ChartLimits.MaxMeasureRecords);
            else if (key.SequenceEqual("otherObjects"u8)) { objects = ReadList(ref cursor, ReadOtherObject, int.MaxValue); hasObjects = true; }
            else cursor.SkipUnknown(key);
        }

        Require(hasNotes && hasLines && hasObjects);
        return new TimelineJsonData { Notes = notes!, NoteLines = lines!, Measures = measures, OtherObjects = objects! };
    }

    private static LayerJsonData ReadLayer(ref Cursor cursor)
    {
        string guid = "";
        var group = 0;
        var first = true;
        while (cursor.NextProperty(ref first, out var key))
        {
            if (key.SequenceEqual("guid"u8)) guid = cursor.ReadString(intern: true)!;
            else if (key.SequenceEqual("group"u8)) group = cursor.ReadInt();
            else cursor.SkipUnknown(key);
        }

        return new LayerJsonData { Guid = guid, Group = group };
    }

    private static MeasureJsonData ReadMeasure(ref Cursor cursor)
    {
        var index = 0;
        FractionFloatJsonData beat = default;
        var invisible = false;
        var first = true;
        while (cursor.NextProperty(ref first, out var key))
        {
            if (key.SequenceEqual("index"u8)) index = cursor.ReadInt();
            else if (key.SequenceEqual("beat"u8)) beat = ReadFractionFloat(ref cursor);
            else if (key.SequenceEqual("invisibleLine"u8)) invisible = cursor.ReadBool();
            else cursor.SkipUnknown(key);
        }

        return new MeasureJsonData { Index = index, Beat = beat, InvisibleLine = invisible };
    }

    private static NoteJsonData ReadNote(ref Cursor cursor)
    {
        string guid = "", type = "", lane = "", layer = "";
        int size = 0, measureIndex = 0;
        FractionJsonData? horizontal = null, position = null;
        NoteCustomPropsJsonData props = default;
        bool hasHorizontal = false, hasPosition = false;
        var first = true;
        while (cursor.NextProperty(ref first, out var key))
        {
            if (key.SequenceEqual("guid"u8)) guid = cursor.ReadString(intern: false)!;
            else if (key.SequenceEqual("horizontalSize"u8)) size = cursor.ReadInt();
            else if (key.SequenceEqual("horizontalPosition"u8)) { horizontal = ReadObject(ref cursor, ReadFraction); hasHorizontal = true; }
            else if (key.SequenceEqual("measureIndex"u8)) measureIndex = cursor.ReadInt();
            else if (key.SequenceEqual("measurePosition"u8)) { position = ReadObject(ref cursor, ReadFraction); hasPosition = true; }
            else if (key.SequenceEqual("type"u8)) type = cursor.ReadString(intern: true)!;
            else if (key.SequenceEqual("lane"u8)) lane = cursor.ReadString(intern: true)!;
            else if (key.SequenceEqual("layer"u8)) layer = cursor.ReadString(intern: true)!;
            else if (key.SequenceEqual("customProps"u8)) props = ReadCustomProps(ref cursor);
            else cursor.SkipUnknown(key);
        }

        Require(hasHorizontal && hasPosition);
        return new NoteJsonData
        {
            Guid = guid,
            HorizontalSize = size,
            HorizontalPosition = horizontal!,
            MeasureIndex = measureIndex,
            MeasurePosition = position!,
            Type = type,
            Lane = lane,
            Layer = layer,
            CustomProps = props,
        };
    }

    private static NoteCustomPropsJsonData ReadCustomProps(ref Cursor cursor)
    {
        cursor.BeginValueRecord();
        string? type = null, target = null;
        float scale = 0, distance = 0;
        var first = true;
        while (cursor.NextProperty(ref first, out var key))
        {
            if (key.SequenceEqual("type"u8)) type = cursor.ReadString(intern: true);
            else if (key.SequenceEqual("targetNoteLine"u8)) target = cursor.ReadString(intern: true);
            else if (key.SequenceEqual("scale"u8)) scale = cursor.ReadFloat();
            else if (key.SequenceEqual("distance"u8)) distance = cursor.ReadFloat();
            else cursor.SkipUnknown(key);
        }

        return new NoteCustomPropsJsonData { Type = type, TargetNoteLine = target, Scale = scale, Distance = distance };
    }

    private static NoteLineJsonData ReadNoteLine(ref Cursor cursor)
    {
        string guid = "", head = "", tail = "";
        NoteLineBezierJsonData? bezier = null;
        NoteLineVerticalFitJsonData? fit = null;
        bool hasBezier = false, hasFit = false;
        var first = true;
        while (cursor.NextProperty(ref first, out var key))
        {
            if (key.SequenceEqual("guid"u8)) guid = cursor.ReadString(intern: false)!;
            else if (key.SequenceEqual("head"u8)) head = cursor.ReadString(intern: false)!;
            else if (key.SequenceEqual("tail"u8)) tail = cursor.ReadString(intern: false)!;
            else if (key.SequenceEqual("bezier"u8)) { bezier = ReadObject(ref cursor, ReadBezier); hasBezier = true; }
            else if (key.SequenceEqual("verticalFit"u8)) { fit = ReadObject(ref cursor, ReadVerticalFit); hasFit = true; }
            else cursor.SkipUnknown(key);
        }

        Require(hasBezier && hasFit);
        return new NoteLineJsonData { Guid = guid, Head = head, Tail = tail, Bezier = bezier!, VerticalFit = fit! };
    }

    private static NoteLineBezierJsonData ReadBezier(ref Cursor cursor)
    {
        var enabled = false;
        float x = 0, y = 0;
        var first = true;
        while (cursor.NextProperty(ref first, out var key))
        {
            if (key.SequenceEqual("enabled"u8)) enabled = cursor.ReadBool();
            else if (key.SequenceEqual("x"u8)) x = cursor.ReadFloat();
            else if (key.SequenceEqual("y"u8)) y = cursor.ReadFloat();
            else cursor.SkipUnknown(key);
        }

        return new NoteLineBezierJsonData { Enable = enabled, X = x, Y = y };
    }

    private static NoteLineVerticalFitJsonData ReadVerticalFit(ref Cursor cursor)
    {
        var enabled = false;
        var first = true;
        while (cursor.NextProperty(ref first, out var key))
        {
            if (key.SequenceEqual("enabled"u8)) enabled = cursor.ReadBool();
            else cursor.SkipUnknown(key);
        }

        return new NoteLineVerticalFitJsonData { Enable = enabled };
    }

    private static OtherObjectJsonData ReadOtherObject(ref Cursor cursor)
    {
        string guid = "", typeName = "", value = "", layer = "";
        int measureIndex = 0, type = 0;
        FractionJsonData? position = null;
        var hasPosition = false;
        var first = true;
        while (cursor.NextProperty(ref first, out var key))
        {
            if (key.SequenceEqual("guid"u8)) guid = cursor.ReadString(intern: false)!;
            else if (key.SequenceEqual("measureIndex"u8)) measureIndex = cursor.ReadInt();
            else if (key.SequenceEqual("measurePosition"u8)) { position = ReadObject(ref cursor, ReadFraction); hasPosition = true; }
            else if (key.SequenceEqual("type"u8)) type = cursor.ReadInt();
            else if (key.SequenceEqual("typeName"u8)) typeName = cursor.ReadString(intern: true)!;
            else if (key.SequenceEqual("value"u8)) value = cursor.ReadString(intern: true)!;
            else if (key.SequenceEqual("layer"u8)) layer = cursor.ReadString(intern: true)!;
            else cursor.SkipUnknown(key);
        }

        Require(hasPosition);
        return new OtherObjectJsonData
        {
            Guid = guid,
            MeasureIndex = measureIndex,
            MeasurePosition = position!,
            Type = type,
            TypeName = typeName,
            Value = value,
            Layer = layer,
        };
    }

    private static FractionJsonData ReadFraction(ref Cursor cursor)
    {
        int numerator = 0, denominator = 0;
        var first = true;
        while (cursor.NextProperty(ref first, out var key))
        {
            if (key.SequenceEqual("numerator"u8)) numerator = cursor.ReadInt();
            else if (key.SequenceEqual("denominator"u8)) denominator = cursor.ReadInt();
            else cursor.SkipUnknown(key);
        }

        return new FractionJsonData { Numerator = numerator, Denominator = denominator };
    }

    private static FractionFloatJsonData ReadFractionFloat(ref Cursor cursor)
    {
        cursor.BeginValueRecord();
        float numerator = 0, denominator = 0;
        var first = true;
        while (cursor.NextProperty(ref first, out var key))
        {
            if (key.SequenceEqual("numerator"u8)) numerator = cursor.ReadFloat();
            else if (key.SequenceEqual("denominator"u8)) denominator = cursor.ReadFloat();
            else cursor.SkipUnknown(key);
        }

        return new FractionFloatJsonData { Numerator = numerator, Denominator = denominator };
    }

    /// <summary>A record of reference type: null for a JSON null (as the serializer sets it), else read by <paramref name="read"/>.</summary>
    private static T? ReadObject<T>(ref Cursor cursor, ReadItem<T> read)
        where T : class
    {
        var b = cursor.Peek();
        if (b == (byte)'n')
        {
            cursor.ReadNull();
            return null;
        }

        Require(b == (byte)'{');
        cursor.Advance();
        return read(ref cursor);
    }

    /// <summary>A list of records (null for a JSON null; a null item stays null); more than <paramref name="max"/> items gives up.</summary>
    private static List<T>? ReadList<T>(ref Cursor cursor, ReadItem<T> read, int max)
        where T : class
    {
        var b = cursor.Peek();
        if (b == (byte)'n')
        {
            cursor.ReadNull();
            return null;
        }

        Require(b == (byte)'[');
        cursor.Advance();
        var list = new List<T>();
        var first = true;
        while (cursor.NextItem(ref first))
        {
            Require(list.Count < max);
            b = cursor.Peek();
            if (b == (byte)'n')
            {
                cursor.ReadNull();
                list.Add(null!);
                continue;
            }

            Require(b == (byte)'{');
            cursor.Advance();
            list.Add(read(ref cursor));
        }

        return list;
    }

    private static void Require(bool condition)
    {
        if (!condition)
        {
            throw GiveUpException.Instance;
        }
    }

    /// <summary>
    /// The position in the document and the reading of its tokens. Every read first passes white space; a byte that
    /// is not where strict JSON allows it gives up.
    /// </summary>
    private ref struct Cursor
    {
        private readonly ReadOnlySpan<byte> _json;
        private readonly StringTable _strings;
        private int _position;

        public Cursor(ReadOnlySpan<byte> json)
        {
            _json = json;
            _strings = new StringTable();
            _position = 0;
        }

        /// <summary>The next byte after white space (0 at the end), not consumed.</summary>
        public byte Peek()
        {
            var json = _json;
            var i = _position;
            if ((uint)i < (uint)json.Length)
            {
                var b = json[i];
                if (b > (byte)' ')
                {
                    return b;
                }

                // Indented text: a line break and a run of spaces, the spaces passed eight at a time.
                while (true)
                {
                    if (b == (byte)' ')
                    {
                        i++;
                        while (i + 8 <= json.Length)
                        {
                            var notSpaces = BinaryPrimitives.ReadUInt64LittleEndian(json[i..]) ^ 0x2020_2020_2020_2020ul;
                            if (notSpaces != 0)
                            {
                                i += BitOperations.TrailingZeroCount(notSpaces) >> 3;
                                break;
                            }

                            i += 8;
                        }
                    }
                    else if (b is (byte)'\n' or (byte)'\r' or (byte)'\t')
                    {
                        i++;
                    }
                    else
                    {
                        _position = i;
                        return b;
                    }

                    if ((uint)i >= (uint)json.Length)
                    {
                        break;
                    }

                    b = json[i];
                }
            }

            _position = json.Length;
            return 0;
        }

        /// <summary>Consumes the byte <see cref="Peek"/> gave.</summary>
        public void Advance() => _position++;

        public bool AtEndAfterWhiteSpace() => Peek() == 0 && _position == _json.Length;

        /// <summary>
        /// Moves to the next key of the object whose '{' was read (false at its '}'); the cursor is then at the key's
        /// value. <paramref name="first"/> starts true for each object.
        /// </summary>
        public bool NextProperty(ref bool first, out ReadOnlySpan<byte> key)
        {
            var b = Peek();
            if (b == (byte)'}')
            {
                _position++;
                key = default;
                return false;
            }

            if (first)
            {
                first = false;
            }
            else
            {
                Require(b == (byte)',');
                _position++;
                b = Peek();
            }

            Require(b == (byte)'"');
            key = ReadKey();
            Require(Peek() == (byte)':');
            _position++;
            return true;
        }

        /// <summary>Moves to the next item of the array whose '[' was read (false at its ']'); <paramref name="first"/> starts true.</summary>
        public bool NextItem(ref bool first)
        {
            var b = Peek();
            if (b == (byte)']')
            {
                _position++;
                return false;
            }

            if (first)
            {
                first = false;
            }
            else
            {
                Require(b == (byte)',');
                _position++;
            }

            return true;
        }

        /// <summary>The start of a record of values (a struct): a JSON null cannot be one.</summary>
        public void BeginValueRecord()
        {
            Require(Peek() == (byte)'{');
            _position++;
        }

        /// <summary>
        /// A key at the opening quote: the bytes up to the next quote. A key the reader knows is plain ASCII and so
        /// stands as it is; any other one is checked by <see cref="SkipUnknown"/>.
        /// </summary>
        private ReadOnlySpan<byte> ReadKey()
        {
            var start = _position + 1;
            var length = _json[start..].IndexOf((byte)'"');
            Require(length >= 0);
            _position = start + length + 1;
            return _json.Slice(start, length);
        }

        /// <summary>
        /// Passes over the value of a key the reader does not know. The key must be printable ASCII without escapes: any
        /// other key is left to the serializer, whose unescaping decides what it names.
        /// </summary>
        public void SkipUnknown(scoped ReadOnlySpan<byte> key) => SkipMember(key, 1);

        private void SkipMember(scoped ReadOnlySpan<byte> key, int nesting)
        {
            foreach (var b in key)
            {
                Require(b >= 0x20 && b < 0x80 && b != (byte)'\\');
            }

            SkipValue(nesting);
        }

        /// <summary>A string value, or null for a JSON null. <paramref name="intern"/> shares the text of values that repeat.</summary>
        public string? ReadString(bool intern)
        {
            var b = Peek();
            if (b == (byte)'n')
            {
                ReadNull();
                return null;
            }

            Require(b == (byte)'"');
            var json = _json;
            var start = _position + 1;
            var i = start;
            var ascii = true;
            while (true)
            {
                Require((uint)i < (uint)json.Length);
                b = json[i];
                if (b == (byte)'"')
                {
                    break;
                }

                if (b == (byte)'\\')
                {
                    return ReadEscapedString();
                }

                Require(b >= 0x20);
                ascii &= b < 0x80;
                i++;
            }

            _position = i + 1;
            var text = json[start..i];
            if (text.IsEmpty)
            {
                return "";
            }

            if (!ascii)
            {
                // The serializer's reader fails on text that is not UTF-8: that document is left to it.
                Require(Utf8.IsValid(text));
                return Encoding.UTF8.GetString(text);
            }

            return intern ? _strings.Get(text) : Encoding.UTF8.GetString(text);
        }

        /// <summary>A string with escapes, at its opening quote: unescaped by the serializer's own reader.</summary>
        private string ReadEscapedString()
        {
            var token = _json[_position..StringEnd()];
            _position += token.Length;
            try
            {
                var reader = new Utf8JsonReader(token);
                reader.Read();
                return reader.GetString()!;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                throw GiveUpException.Instance;
            }
        }

        /// <summary>Just past the closing quote of the string at the cursor's opening quote.</summary>
        private int StringEnd()
        {
            var json = _json;
            var i = _position + 1;
            while (true)
            {
                Require((uint)i < (uint)json.Length);
                var b = json[i];
                if (b == (byte)'"')
                {
                    return i + 1;
                }

                Require(b >= 0x20);
                i += b == (byte)'\\' ? 2 : 1;
            }
        }

        public int ReadInt()
        {
            // The common case: up to nine digits (which cannot overflow) and then no fraction or exponent.
            var b = Peek();
            var json = _json;
            var i = _position;
            var negative = b == (byte)'-';
            if (negative)
            {
                i++;
            }

            var start = i;
            var whole = 0;
            while (i - start < 9 && IsDigit(At(json, i)))
            {
                whole = (whole * 10) + (json[i] - '0');
                i++;
            }

            var next = At(json, i);
            if (i > start && !IsDigit(next) && next != (byte)'.' && (next | 0x20) != (byte)'e' && (json[start] != (byte)'0' || i - start == 1))
            {
                _position = i;
                return negative ? -whole : whole;
            }

            // Anything else goes through the serializer's parser.
            var number = ReadNumber();
            Require(Utf8Parser.TryParse(number, out int parsed, out var consumed) && consumed == number.Length);
            return parsed;
        }

        public float ReadFloat()
        {
            var number = ReadNumber();

            // A whole number of up to seven digits is exactly a single: read here (-0 is not, and goes to the parser).
            if (number.Length <= 7 && number[0] != (byte)'-' && IsDigits(number))
            {
                var value = 0;
                foreach (var d in number)
                {
                    value = value * 10 + (d - '0');
                }

                return value;
            }

            Require(Utf8Parser.TryParse(number, out float parsed, out var consumed) && consumed == number.Length && float.IsFinite(parsed));
            return parsed;
        }

        private static bool IsDigits(ReadOnlySpan<byte> text)
        {
            foreach (var b in text)
            {
                if ((uint)(b - '0') > 9)
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>The text of a number of JSON's grammar: -?(0|[1-9][0-9]*)(.[0-9]+)?([eE][+-]?[0-9]+)?</summary>
        private ReadOnlySpan<byte> ReadNumber()
        {
            Peek();
            var json = _json;
            var start = _position;
            var i = start;
            if (At(json, i) == (byte)'-')
            {
                i++;
            }

            if (At(json, i) == (byte)'0')
            {
                i++;
                Require(!IsDigit(At(json, i)));
            }
            else
            {
                Require(IsDigit(At(json, i)));
                i = SkipDigits(json, i);
            }

            if (At(json, i) == (byte)'.')
            {
                i++;
                Require(IsDigit(At(json, i)));
                i = SkipDigits(json, i);
            }

            if ((At(json, i) | 0x20) == (byte)'e')
            {
                i++;
                if (At(json, i) is (byte)'+' or (byte)'-')
                {
                    i++;
                }

                Require(IsDigit(At(json, i)));
                i = SkipDigits(json, i);
            }

            _position = i;
            return json[start..i];
        }

        private static byte At(ReadOnlySpan<byte> json, int i) => (uint)i < (uint)json.Length ? json[i] : (byte)0;

        private static bool IsDigit(byte b) => (uint)(b - '0') <= 9;

        private static int SkipDigits(ReadOnlySpan<byte> json, int i)
        {
            while (IsDigit(At(json, i)))
            {
                i++;
            }

            return i;
        }

        public bool ReadBool()
        {
            var b = Peek();
            if (b == (byte)'t')
            {
                ReadLiteral("true"u8);
                return true;
            }

            Require(b == (byte)'f');
            ReadLiteral("false"u8);
            return false;
        }

        public void ReadNull() => ReadLiteral("null"u8);

        private void ReadLiteral(ReadOnlySpan<byte> literal)
        {
            Require(_json[_position..].StartsWith(literal));
            _position += literal.Length;
        }

        /// <summary>Passes over a value of any kind, checking that it is strict JSON.</summary>
        private void SkipValue(int nesting)
        {
            Require(nesting < MaxNesting);
            switch (Peek())
            {
                case (byte)'"':
                    SkipString();
                    break;
                case (byte)'{':
                {
                    _position++;
                    var first = true;
                    while (NextProperty(ref first, out var key))
                    {
                        SkipMember(key, nesting + 1);
                    }

                    break;
                }

                case (byte)'[':
                {
                    _position++;
                    var first = true;
                    while (NextItem(ref first))
                    {
                        SkipValue(nesting + 1);
                    }

                    break;
                }

                case (byte)'t':
                    ReadLiteral("true"u8);
                    break;
                case (byte)'f':
                    ReadLiteral("false"u8);
                    break;
                case (byte)'n':
                    ReadLiteral("null"u8);
                    break;
                default:
                    ReadNumber();
                    break;
            }
        }

        /// <summary>A string value that is not kept: checked as the serializer's reader would take it.</summary>
        private void SkipString()
        {
            var end = StringEnd();
            var text = _json[(_position + 1)..(end - 1)];
            if (text.IndexOf((byte)'\\') >= 0)
            {
                ReadEscapedString();
                return;
            }

            Require(Utf8.IsValid(text));
            _position = end;
        }
    }

    /// <summary>
    /// The text of string values that repeat through a chart (kinds, layers, lanes): each distinct one is made once
    /// per document.
    /// </summary>
    private sealed class StringTable
    {
        private const int MaxLength = 48;
        private readonly byte[]?[] _keys = new byte[64][];
        private readonly string[] _values = new string[64];

        /// <summary>The text of ASCII bytes, shared with earlier equal ones that are still in the table.</summary>
        public string Get(ReadOnlySpan<byte> ascii)
        {
            if (ascii.Length > MaxLength)
            {
                return Encoding.UTF8.GetString(ascii);
            }

            var hash = (uint)ascii.Length;
            foreach (var b in ascii)
            {
                hash = (hash * 31) + b;
            }

            var slot = (int)((hash ^ (hash >> 7)) & 63);
            if (_keys[slot] is { } key && ascii.SequenceEqual(key))
            {
                return _values[slot];
            }

            var text = Encoding.UTF8.GetString(ascii);
            _keys[slot] = ascii.ToArray();
            _values[slot] = text;
            return text;
        }
    }

    /// <summary>The document is left to the serializer.</summary>
    private sealed class GiveUpException : Exception
    {
        public static readonly GiveUpException Instance = new();
    }
}
