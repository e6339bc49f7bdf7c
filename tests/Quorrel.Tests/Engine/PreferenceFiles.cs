/*
 * Makes preference files as bytes, sound or damaged on purpose, and works out separately how a
 * file has to be read. Next draws a value set, turns its entries into JSON text, may damage those
 * texts, renders and encodes them, and may then damage the bytes; both kinds of damage add notes
 * to one list that goes into the Case. Read goes the other way with a small parser that shares no
 * code with the generator: size, strict decoding, then one pass over the text, with a refusal at
 * any step giving null. A damaged file can still be a valid one, so the verdict has to come from
 * Read, not from the notes.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Quorrel.Tests.Engine;

/// <summary>
/// Preference files for the store's tests: valid ones made from a value set, then damaged at the level of their
/// members (a wrong type, a huge number, deep nesting, a duplicate key, half a surrogate pair, a NUL, a huge
/// string) and of their bytes (a changed, added or removed byte, a cut, a byte order mark, raw bytes that are no
/// UTF-8). The same seed gives the same file.
/// </summary>
public sealed class PreferenceFileGenerator(int seed)
{
    /// <summary>
    /// Each choice is drawn from this one generator, so the order of the draws is part of what a
    /// seed means: adding, removing or moving a draw changes the files that existing seeds give.
    /// </summary>
    private readonly Random _r = new(seed);

    /// <summary>One generated file: its bytes, the value set it was made from and what was done to it.</summary>
    public sealed record Case(int Seed, byte[] Bytes, Dictionary<string, object> Values, IReadOnlyList<string> Damage)
    {
        public override string ToString() =>
            $"seed {Seed}, {Bytes.Length} bytes, {Values.Count} values, damage: {(Damage.Count == 0 ? "none" : string.Join("; ", Damage))}";
    }

    /// <summary>
    /// Values in the result is the set as drawn, before any damage. It describes the content of the
    /// file only while Damage is empty: an extra member or a replaced value shows up in the bytes
    /// but not there.
    /// </summary>
    public Case Next()
    {
        var values = ValueSet();
        var damage = new List<string>();
        // From here on a member is a pair of finished JSON texts, quotes included, so damage can
        // put in text that no int or string would produce. ToList fixes the texts at once; a lazy
        // query would draw new escapes on each pass. The cast relies on ValueSet storing only int
        // and string.
        var members = values.Select(p => (key: Quote(p.Key), value: p.Value is int i ? Number(i) : Quote((string)p.Value))).ToList();
        // Sorting by random keys shuffles the members, so their order in the file says nothing
        // about the order in the dictionary.
        members = [.. members.OrderBy(_ => _r.Next())];

        // One roll settles both kinds: below 0.35 only members are damaged, from 0.35 to 0.55
        // both, from 0.55 to 0.85 only bytes, and above that nothing. A roll of 0.4, for example,
        // passes both tests.
        double roll = _r.NextDouble();
        bool damageMembers = roll < 0.55, damageBytes = roll >= 0.35 && roll < 0.85;
        if (damageMembers)
            for (int n = 1 + _r.Next(2); n > 0; n--) DamageMember(members, damage);
        // This encoder replaces a lone surrogate with U+FFFD instead of failing, so half a pair
        // reaches the file from the member stage only when written as an ASCII escape.
        byte[] bytes = Encoding.UTF8.GetBytes(Render(members));
        if (damageBytes)
            for (int n = 1 + _r.Next(2); n > 0; n--) bytes = DamageBytes(bytes, damage);
        return new Case(seed, bytes, values, damage);
    }

    // Values.

    private static readonly string[] GameKeys = ["lvl", "levelCycle", "dataLevel", "highscore", "atb", "highEnd", "order", "rate", "sound", "vibration", "admRights"];

    private Dictionary<string, object> ValueSet()
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        // One set in ten is empty; the others hold 1 to 12 values.
        int count = _r.Next(10) == 0 ? 0 : 1 + _r.Next(12);
        // Counts distinct keys, not rounds: a key drawn again overwrites its value and the loop
        // goes on. Text may have length zero, so the empty key occurs too.
        while (values.Count < count)
        {
            string key = _r.Next(3) == 0 ? GameKeys[_r.Next(GameKeys.Length)] : Text(_r.Next(12));
            // Half the values are integers. Of the strings, one in a hundred has 100,000 to
            // 999,999 characters, the rest come from 0 to 39 steps of Text.
            values[key] = _r.Next(2) == 0 ? Integer() : _r.Next(100) == 0 ? new string('x', 100_000 + _r.Next(900_000)) : Text(_r.Next(40));
        }
        return values;
    }

    /// <summary>
    /// The limits and zero get a sixth of the draws each, since a uniform draw would hardly ever
    /// hit them. The upper bound of Next is exclusive, so int.MaxValue comes only from its own
    /// case.
    /// </summary>
    private int Integer() => _r.Next(6) switch
    {
        0 => int.MinValue,
        1 => int.MaxValue,
        2 => 0,
        3 => _r.Next(-100, 1000),
        _ => _r.Next(int.MinValue, int.MaxValue),
    };

    /// <summary>Text of every kind a string can hold: letters, Chinese, pairs of surrogates, quotes, backslashes, control characters.</summary>
    private string Text(int length)
    {
        var sb = new StringBuilder();
        // The length counts steps, not chars: a step that adds a surrogate pair appends two, so
        // Text(11) can return up to 22 chars.
        for (int i = 0; i < length; i++)
        {
            switch (_r.Next(10))
            {
                case 0: sb.Append("\"\\/"[_r.Next(3)]); break;
                case 1: sb.Append((char)_r.Next(0, 0x20)); break;
                case 2: sb.Append("最好关卡"[_r.Next(4)]); break;
                case 3: sb.Append(char.ConvertFromUtf32(0x1F600 + _r.Next(80))); break;
                // This range and the next leave out 0xD800 to 0xDFFF. Surrogates therefore come
                // only from ConvertFromUtf32, in whole pairs, and undamaged text can always be
                // encoded.
                case 4: sb.Append((char)_r.Next(0x80, 0xD800)); break;
                case 5: sb.Append((char)_r.Next(0xE000, 0x10000)); break;
                default: sb.Append((char)_r.Next(0x20, 0x7F)); break;
            }
        }
        return sb.ToString();
    }

    // Writing: JSON as a person or another program might write it, not only as the store does.

    private string Quote(string s)
    {
        int style = _r.Next(3); // 0: only what must be escaped; 1: all that is not ASCII too; 2: a mix
        var sb = new StringBuilder("\"");
        bool escapeLow = false;
        foreach (char c in s)
        {
            // Both halves of a pair are escaped or neither: one half raw would not be UTF-8.
            bool escape = c < 0x20 || c == '"' || c == '\\'
                || (char.IsLowSurrogate(c) ? escapeLow : c > 0x7E && (style == 1 || (style == 2 && _r.Next(2) == 0)));
            // Keeps the choice made for a high surrogate for the char after it. In style 2 a low
            // surrogate thus follows its partner instead of drawing for itself.
            escapeLow = char.IsHighSurrogate(c) && escape;
            if (!escape) sb.Append(c);
            else if (c is '"' or '\\') sb.Append('\\').Append(c);
            else if (c == '\n' && _r.Next(2) == 0) sb.Append("\\n");
            else sb.Append("\\u").Append(((int)c).ToString(_r.Next(2) == 0 ? "x4" : "X4", CultureInfo.InvariantCulture));
        }
        return sb.Append('"').ToString();
    }

    private static string Number(int i) => i.ToString(CultureInfo.InvariantCulture);

    private string Render(List<(string key, string value)> members)
    {
        // All gaps consist of JSON whitespace and stand outside the strings, so they vary the
        // bytes without changing what the file means.
        string[] gaps = ["", " ", "\n  ", "\r\n\t", "  "];
        string Gap() => gaps[_r.Next(gaps.Length)];
        var sb = new StringBuilder("{");
        for (int i = 0; i < members.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(Gap()).Append(members[i].key).Append(Gap()).Append(':').Append(Gap()).Append(members[i].value);
        }
        sb.Append(Gap()).Append('}');
        if (_r.Next(2) == 0) sb.Append('\n');
        return sb.ToString();
    }

    // Damage to members.

    private static readonly string[] WrongTypes = ["true", "false", "null", "1.5", "[1]", "{\"a\":1}", "[]", "{}", "\"\"", "1e2", "0.0", "-0", "01", "+1", "NaN", "Infinity", "'x'", "0x10", "-"];

    /// <summary>
    /// Lies on both sides of the limits: 2147483647 and -2147483648 still fit 32 bits, while their
    /// neighbours 2147483648 and -2147483649 do not. 1e1 is small but has an exponent, which Read
    /// refuses.
    /// </summary>
    private static readonly string[] HugeNumbers = ["2147483648", "-2147483649", "2147483647", "-2147483648", "9223372036854775808", "1e999999", "-1E-999999", "1e1", "4294967296"];

    /// <summary>
    /// Changes the list in place and notes what it did. Positions in the notes are those at that
    /// moment; a later insertion can shift them. A second round may hit a member already damaged,
    /// so a value here can be any text, while a key always keeps its quotes.
    /// </summary>
    private void DamageMember(List<(string key, string value)> members, List<string> damage)
    {
        int kind = _r.Next(10);
        // Kinds 0 to 8 need a member to work on. Only the extra member can go into an empty list,
        // at position 0.
        if (members.Count == 0 && kind < 9) kind = 9;
        int at = members.Count == 0 ? 0 : _r.Next(members.Count);
        switch (kind)
        {
            case 0:
                // Not every entry makes the file invalid: the empty string is a proper value, and
                // Read takes -0 as 0.
                string wrong = WrongTypes[_r.Next(WrongTypes.Length)];
                members[at] = (members[at].key, wrong);
                damage.Add($"value {at} is {wrong}");
                break;
            case 1:
                string huge = _r.Next(3) == 0 ? new string('9', 20 + _r.Next(200_000)) : HugeNumbers[_r.Next(HugeNumbers.Length)];
                members[at] = (members[at].key, huge);
                damage.Add($"value {at} is the number {(huge.Length > 30 ? $"of {huge.Length} digits" : huge)}");
                break;
            case 2:
                int depth = _r.Next(2) == 0 ? 2 + _r.Next(10) : 100 + _r.Next(100_000);
                bool arrays = _r.Next(2) == 0;
                // The text is put together flat, without recursion, so a depth of 100,000 costs no
                // stack here. Depth 2 in objects gives {"a":{"a":1}}.
                string nested = arrays
                    ? new string('[', depth) + "1" + new string(']', depth)
                    : string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
                members[at] = (members[at].key, nested);
                damage.Add($"value {at} nested {depth} deep in {(arrays ? "arrays" : "objects")}");
                break;
            case 3:
                // The same key again, written the same way or with its first character escaped.
                var (key, _) = members[at];
                string again = key.Length > 2 && _r.Next(2) == 0 ? "\"\\u" + ((int)key[1]).ToString("x4", CultureInfo.InvariantCulture) + key[2..] : key;
                if (key.Length > 2 && (key[1] == '\\' || char.IsSurrogate(key[1]))) again = key; // an escape or a pair: keep it whole
                // The twin takes its value from a random member and may land before or after the
                // first one, so taking the first or the last of the two can give different
                // results.
                members.Insert(_r.Next(members.Count + 1), (again, members[_r.Next(members.Count)].value));
                damage.Add($"key {at} twice");
                break;
            case 4:
            case 5:
                // Half a surrogate pair, as an escape, in a key or a string.
                string half = _r.Next(4) switch
                {
                    0 => "\\ud83d",
                    1 => "\\uDC00",
                    2 => "\\ude00\\ud83d", // a pair the wrong way round
                    _ => "\\u" + _r.Next(0xD800, 0xE000).ToString("x4", CultureInfo.InvariantCulture),
                };
                // Kind 5 aims at the value, but a number or a replaced value may have no quotes to
                // insert between; then the key is hit instead.
                bool inKey = kind == 4 || !members[at].value.StartsWith('"');
                var (k, v) = members[at];
                members[at] = inKey ? (InsertInString(k, half), v) : (k, InsertInString(v, half));
                damage.Add($"{half} in {(inKey ? "key" : "value")} {at}");
                break;
            case 6:
                // The two forms differ in outcome: the escape is legal JSON and gives a key
                // containing NUL, while the raw character is refused inside a string.
                string nul = _r.Next(2) == 0 ? "\\u0000" : "\0";
                members[at] = (InsertInString(members[at].key, nul), members[at].value);
                damage.Add($"{(nul.Length > 1 ? "an escaped" : "a raw")} NUL in key {at}");
                break;
            case 7:
                string control = ((char)_r.Next(1, 0x20)).ToString();
                members[at] = (InsertInString(members[at].key, control), members[at].value);
                damage.Add($"raw control character {(int)control[0]} in key {at}");
                break;
            case 8:
                // The file stays well formed, but each of these characters takes three bytes in
                // UTF-8, so 50,000 of them fill 150,000 bytes. This tells a limit in bytes from
                // one in characters.
                int length = 50_000 + _r.Next(600_000);
                members[at] = (members[at].key, "\"" + new string('\u6700', length) + "\"");
                damage.Add($"value {at} a string of {length} characters");
                break;
            default:
                // Drawn in both rounds, this gives the key "extra" twice.
                members.Insert(at, ("\"extra\"", HugeNumbers[_r.Next(HugeNumbers.Length)]));
                damage.Add("an extra member");
                break;
        }
    }

    /// <summary>Inserts between the quotes of a JSON string, at its start or its end, so that no escape is cut.</summary>
    private string InsertInString(string quoted, string what) =>
        _r.Next(2) == 0 ? quoted.Insert(1, what) : quoted.Insert(quoted.Length - 1, what);

    // Damage to bytes.

    private byte[] DamageBytes(byte[] bytes, List<string> damage)
    {
        // Works on a copy, so the array passed in stays as it was.
        var list = bytes.ToList();
        // The end counts as a position, for inserting there or for a cut that removes nothing. The
        // cases that need an existing byte pull it back to the last index.
        int at = _r.Next(list.Count + 1);
        switch (_r.Next(9))
        {
            // An earlier cut can leave no bytes at all. The guard then fails and the switch falls
            // to the default case, which turns an empty file into an empty file.
            case 0 when list.Count > 0:
                at = Math.Min(at, list.Count - 1);
                byte b = (byte)_r.Next(256);
                damage.Add($"byte {at} 0x{list[at]:X2} -> 0x{b:X2}");
                list[at] = b;
                break;
            case 1:
                byte added = (byte)_r.Next(256);
                list.Insert(at, added);
                damage.Add($"0x{added:X2} inserted at {at}");
                break;
            case 2 when list.Count > 0:
                at = Math.Min(at, list.Count - 1);
                damage.Add($"byte {at} removed");
                list.RemoveAt(at);
                break;
            case 3:
                damage.Add($"cut to {at} bytes");
                list.RemoveRange(at, list.Count - at);
                break;
            case 4:
                // Only the mark is put in front; the bytes after it keep their encoding, so the
                // UTF-16 marks contradict what follows.
                byte[] bom = _r.Next(3) switch { 0 => [0xFF, 0xFE], 1 => [0xFE, 0xFF], _ => [0xEF, 0xBB, 0xBF] };
                list.InsertRange(0, bom);
                damage.Add($"byte order mark {Convert.ToHexString(bom)}");
                break;
            case 5:
                list.Insert(at, 0);
                damage.Add($"NUL byte at {at}");
                break;
            case 6:
                // Half a surrogate pair as raw bytes (CESU-8), an overlong form, or bytes that never start UTF-8.
                byte[] raw = _r.Next(3) switch
                {
                    0 => [0xED, (byte)_r.Next(0xA0, 0xC0), (byte)_r.Next(0x80, 0xC0)],
                    1 => [0xC0, 0xAF],
                    _ => [0xFF],
                };
                list.InsertRange(at, raw);
                damage.Add($"raw {Convert.ToHexString(raw)} at {at}");
                break;
            case 7:
                // Added to a complete object, either tail makes the file invalid. After a cut to 0
                // bytes, however, "{}" is the whole file and reads as an empty set.
                byte[] tail = Encoding.UTF8.GetBytes(_r.Next(2) == 0 ? "{}" : " x");
                list.AddRange(tail);
                damage.Add("more after the object");
                break;
            default:
                damage.Add("the file as UTF-16");
                // Decoding here is lenient: bytes broken in an earlier round turn into U+FFFD
                // rather than throwing. The result is little-endian and has no mark in front.
                return Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(bytes));
        }
        return [.. list];
    }
}

/// <summary>
/// What the store must make of a file, worked out apart from it: the values of one JSON object whose members are
/// 32-bit integers (no fraction, no exponent) and strings, with no key twice; or null for a file to set aside.
/// Text is strict UTF-8 without a byte order mark, and a string holds no half of a surrogate pair.
/// </summary>
public static class PreferenceFileOracle
{
    public static Dictionary<string, object>? Read(byte[] bytes, int maxBytes)
    {
        // A file of exactly maxBytes is still read. The test comes first, so a larger one is not
        // even decoded.
        if (bytes.Length > maxBytes) return null;
        string text;
        // GetString does not strip a byte order mark: EF BB BF becomes U+FEFF, which then fails
        // where the opening brace is expected. FF FE and FE FF already fail to decode.
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { return null; }
        var reader = new Reader(text);
        // The parser reports each refusal as a FormatException, and only that is caught. Any other
        // exception type thrown in Reader would escape to the test.
        try { return reader.File(); }
        catch (FormatException) { return null; }
    }

    /// <summary>
    /// Reads one text once: _i is the next unread position, only moves forward and is not reset.
    /// </summary>
    private sealed class Reader(string s)
    {
        private int _i;

        public Dictionary<string, object> File()
        {
            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            Space();
            Expect('{');
            Space();
            // The empty object is settled here, so after a comma a key is required: {"a":1,} fails
            // because String finds a brace where the quote should be.
            if (Peek() == '}') _i++;
            else
            {
                while (true)
                {
                    Space();
                    string key = String();
                    Space();
                    Expect(':');
                    Space();
                    // Whatever does not start with a quote goes to Integer, which throws on true,
                    // null, [ or {. Nested values are thus refused at their first character,
                    // without recursion, however deep they go.
                    object value = Peek() == '"' ? String() : Integer();
                    if (!values.TryAdd(key, value)) throw new FormatException("a key twice");
                    Space();
                    char c = Next();
                    if (c == '}') break;
                    if (c != ',') throw new FormatException("no comma");
                }
            }
            Space();
            if (_i != s.Length) throw new FormatException("more after the object");
            return values;
        }

        /// <summary>
        /// Running off the end becomes a FormatException, so a cut file gives null and not an index
        /// error.
        /// </summary>
        private char Peek() => _i < s.Length ? s[_i] : throw new FormatException("the end");
        private char Next() { char c = Peek(); _i++; return c; }
        private void Expect(char c) { if (Next() != c) throw new FormatException($"no {c}"); }
        /// <summary>
        /// The or joins patterns, not conditions, so the bounds check covers all four characters.
        /// </summary>
        private void Space() { while (_i < s.Length && s[_i] is ' ' or '\t' or '\n' or '\r') _i++; }

        private string String()
        {
            Expect('"');
            var sb = new StringBuilder();
            while (true)
            {
                char c = Next();
                if (c == '"') break;
                if (c < 0x20) throw new FormatException("a raw control character");
                if (c != '\\') { sb.Append(c); continue; }
                char e = Next();
                switch (e)
                {
                    case '"' or '\\' or '/': sb.Append(e); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        // The length is tested first because AsSpan would throw an exception that
                        // Read does not catch. The number style lets in neither a sign nor spaces,
                        // and four hex digits fit a char.
                        if (_i + 4 > s.Length || !int.TryParse(s.AsSpan(_i, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int u))
                            throw new FormatException("a bad \\u escape");
                        _i += 4;
                        sb.Append((char)u);
                        break;
                    default: throw new FormatException("a bad escape");
                }
            }
            string text = sb.ToString();
            for (int i = 0; i < text.Length; i++)
            {
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
                else if (char.IsSurrogate(text[i])) throw new FormatException("half a surrogate pair");
            }
            return text;
        }

        private int Integer()
        {
            int start = _i;
            if (Peek() == '-') _i++;
            // A zero ends the number at once. For 01 the result is 0 and the 1 stays unread, so
            // File fails where it wants a comma or brace.
            if (Peek() == '0') _i++;
            else if (Peek() is >= '1' and <= '9') while (_i < s.Length && char.IsAsciiDigit(s[_i])) _i++;
            else throw new FormatException("no number");
            // Refuses by form, not by value: 1e1 and 0.0 are whole numbers but do not count as
            // integers here.
            if (_i < s.Length && s[_i] is '.' or 'e' or 'E') throw new FormatException("not a whole number");
            // The longest valid text, -2147483648, has 11 characters, and leading zeros cannot pad
            // a number. A run of 200,000 nines is thus refused before the costly parse.
            if (_i - start > 11) throw new FormatException("not a 32-bit integer");
            // Eleven digits without a sign, such as 99999999999, pass the length test but overflow
            // an int. BigInteger holds them, so the range check can refuse them.
            var n = BigInteger.Parse(s.AsSpan(start, _i - start), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            if (n < int.MinValue || n > int.MaxValue) throw new FormatException("not a 32-bit integer");
            return (int)n;
        }
    }
}
