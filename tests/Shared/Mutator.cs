using System.Text;

namespace Broadside.Tests;

/// <summary>
/// Seeded mutations of a valid input, for the hostile-input loops: random bytes, truncations, bit flips,
/// huge numbers, deep nesting, values of the wrong type, byte-order marks and NULs, one to four at a time.
/// The same seed always gives the same cases.
/// </summary>
internal sealed class Mutator
{
    private static readonly string[] s_Numbers =
    {
        "1e999", "-1e999", "99999999999999999999999999", "-2147483649", "2147483648", "2147483647", "-2147483648",
        "9223372036854775808", "NaN", "Infinity", "-0", "0x10", "1.5e-320", "340282356779733661637539395458142568448",
    };

    private static readonly string[] s_Values = { "[]", "{}", "\"x\"", "true", "null", "\"\"", "[[[]]]", "{\"a\":1}", "0", "-1" };

    private readonly System.Random m_Random;

    public Mutator(int seed) => m_Random = new System.Random(seed);

    public System.Random Random => m_Random;

    /// <summary>A mutated copy of <paramref name="valid"/> as bytes (may be invalid UTF-8).</summary>
    public byte[] Bytes(byte[] valid)
    {
        var data = new List<byte>(valid);
        var steps = m_Random.Next(1, 5);
        for (var s = 0; s < steps; s++) Step(data);
        return data.ToArray();
    }

    /// <summary>A mutated copy of <paramref name="valid"/> as text (bad UTF-8 decoded with replacement characters).</summary>
    public string Text(string valid) => Encoding.UTF8.GetString(Bytes(Encoding.UTF8.GetBytes(valid)));

    private void Step(List<byte> data)
    {
        var at = data.Count == 0 ? 0 : m_Random.Next(data.Count + 1);
        switch (m_Random.Next(11))
        {
            case 0: // random bytes over a stretch
                for (var i = 0; i < m_Random.Next(1, 9) && data.Count > 0; i++) data[m_Random.Next(data.Count)] = (byte)m_Random.Next(256);
                break;
            case 1: // random bytes inserted
                var noise = new byte[m_Random.Next(1, 17)];
                m_Random.NextBytes(noise);
                data.InsertRange(at, noise);
                break;
            case 2: // truncation
                if (data.Count > 0) data.RemoveRange(at == data.Count ? data.Count - 1 : at, data.Count - (at == data.Count ? data.Count - 1 : at));
                break;
            case 3: // bit flips
                for (var i = 0; i < m_Random.Next(1, 4) && data.Count > 0; i++)
                {
                    var k = m_Random.Next(data.Count);
                    data[k] ^= (byte)(1 << m_Random.Next(8));
                }
                break;
            case 4: // a huge or odd number in place of a digit run, or anywhere
                ReplaceToken(data, IsNumberByte, s_Numbers[m_Random.Next(s_Numbers.Length)]);
                break;
            case 5: // deep nesting
                var depth = m_Random.Next(2) == 0 ? m_Random.Next(60, 80) : m_Random.Next(1_000, 20_000);
                var open = m_Random.Next(2) == 0 ? "[" : "{\"a\":";
                var nest = new StringBuilder(depth * open.Length + depth);
                for (var i = 0; i < depth; i++) nest.Append(open);
                nest.Append('1');
                for (var i = 0; i < depth; i++) nest.Append(open == "[" ? ']' : '}');
                ReplaceToken(data, IsValueByte, nest.ToString());
                break;
            case 6: // a value of the wrong type
                ReplaceToken(data, IsValueByte, s_Values[m_Random.Next(s_Values.Length)]);
                break;
            case 7: // byte-order mark at the start, or a stray one inside
                data.InsertRange(m_Random.Next(3) == 0 ? at : 0, new byte[] { 0xEF, 0xBB, 0xBF });
                break;
            case 8: // NULs
                for (var i = 0; i < m_Random.Next(1, 4); i++) data.Insert(data.Count == 0 ? 0 : m_Random.Next(data.Count + 1), 0);
                break;
            case 9: // a stretch repeated (duplicate keys, doubled lines)
                if (data.Count > 1)
                {
                    var from = m_Random.Next(data.Count - 1);
                    var len = m_Random.Next(1, Math.Min(64, data.Count - from) + 1);
                    data.InsertRange(at, data.GetRange(from, len));
                }
                break;
            default: // a stretch deleted
                if (data.Count > 1)
                {
                    var from = m_Random.Next(data.Count - 1);
                    data.RemoveRange(from, m_Random.Next(1, Math.Min(32, data.Count - from) + 1));
                }
                break;
        }
    }

    private static bool IsNumberByte(byte b) => b is >= (byte)'0' and <= (byte)'9' or (byte)'-' or (byte)'.';

    private static bool IsValueByte(byte b) => IsNumberByte(b) || b is (byte)'"' or (byte)'t' or (byte)'f' or (byte)'n' or (byte)'[' or (byte)'{';

    /// <summary>Replaces a run of bytes matching <paramref name="part"/> near a random spot (or inserts there) with <paramref name="text"/>.</summary>
    private void ReplaceToken(List<byte> data, Func<byte, bool> part, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (data.Count == 0) { data.AddRange(bytes); return; }
        var start = m_Random.Next(data.Count);
        var k = start;
        while (k < data.Count && !part(data[k])) k++;
        if (k == data.Count) { data.InsertRange(start, bytes); return; }
        var end = k;
        while (end < data.Count && part(data[end]) && data[end] != (byte)'"' ) end++;
        if (end == k) end = k + 1;
        data.RemoveRange(k, end - k);
        data.InsertRange(k, bytes);
    }
}
