using System.Text;
using CsCheck;

namespace Flindle.Game.Tests.Faults;

/// <summary>Generators the fault and round-trip properties share.</summary>
public static class Generators
{
    /// <summary>Any Unicode scalar value, weighted toward the ones texts are made of.</summary>
    public static readonly Gen<string> Rune = Gen.Frequency(
        (6, Gen.Char["abcXYZ019 |;:?=-_.\"\\"].Select(c => c.ToString())),
        (2, Gen.Int[0x80, 0xD7FF].Select(char.ConvertFromUtf32)),
        (1, Gen.Int[0xE000, 0x10FFFF].Select(char.ConvertFromUtf32)),
        (1, Gen.Int[0, 0x1F].Select(char.ConvertFromUtf32)));

    /// <summary>Valid texts (no lone surrogates) of up to <paramref name="max"/> scalar values.</summary>
    public static Gen<string> Text(int max) => Rune.List[0, max].Select(parts => string.Concat(parts));

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    public static string Quote(string s)
    {
        var b = new StringBuilder("\"");
        foreach (var r in s.EnumerateRunes())
            b.Append(r.Value is >= 0x20 and < 0x7F ? r.ToString() : $"\\u{{{r.Value:X}}}");
        return b.Append('"').ToString();
    }

    /// <summary>One change to a byte or character sequence: where (a share of its length), how
    /// long, and with what value.</summary>
    public readonly record struct Mutation(int Kind, double At, int Length, int Value)
    {
        public override string ToString() => $"{Kinds[Kind]}@{At:0.###}x{Length}={Value}";
    }

    static readonly string[] Kinds = ["flip", "set", "delete", "insert", "cut", "repeat", "int32"];

    public static readonly Gen<Mutation> AnyMutation =
        Gen.Select(Gen.Int[0, Kinds.Length - 1], Gen.Double[0, 1], Gen.Int[1, 64], Gen.Int[0, 255], (k, a, l, v) => new Mutation(k, a, l, v));

    static readonly int[] Extremes = [0, -1, 1, int.MinValue, int.MaxValue, 0x7F, 0x80, 0xFF, 0x100, 1 << 20];

    /// <summary>The mutations applied in order; each keeps the result a valid sequence.</summary>
    public static byte[] Apply(byte[] start, IEnumerable<Mutation> mutations)
    {
        var b = start.ToList();
        foreach (var m in mutations)
        {
            int at = (int)(m.At * b.Count), len = Math.Min(m.Length, b.Count - at);
            switch (m.Kind)
            {
                case 0 when at < b.Count: b[at] ^= (byte)Math.Max(1, m.Value); break;
                case 1 when at < b.Count: b[at] = (byte)m.Value; break;
                case 2: b.RemoveRange(at, len); break;
                case 3: b.InsertRange(at, Enumerable.Repeat((byte)m.Value, m.Length)); break;
                case 4: b.RemoveRange(at, b.Count - at); break;
                case 5: b.InsertRange(at, b.GetRange(at, len)); break;
                case 6:
                    var word = BitConverter.GetBytes(Extremes[m.Value % Extremes.Length]);
                    for (int i = 0; i < 4 && at + i < b.Count; i++) b[at + i] = word[i];
                    break;
            }
        }
        return b.ToArray();
    }
}
