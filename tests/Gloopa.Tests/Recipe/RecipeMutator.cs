namespace Gloopa.Fuzzing;

/// <summary>
/// Random damage to the bytes of a slime file or its compressed text: flipped bits, bytes and 32-bit
/// values that sizes and counts like to hold, cuts, inserts and repeats. The fuzz tests and the long
/// campaign of the bench project (which links this file) damage inputs the same way.
/// </summary>
public static class RecipeMutator
{
    public static byte[] Mutate(Random rng, byte[] seed, int protect)
    {
        var b = new List<byte>(seed);
        int ops = 1 + rng.Next(4);
        for (int k = 0; k < ops && b.Count > 0; k++)
        {
            // Most damage goes into the body; the signature check is simple and would eat most cases.
            int Pos() => b.Count <= protect || rng.Next(10) == 0 ? rng.Next(b.Count) : protect + rng.Next(b.Count - protect);
            switch (rng.Next(8))
            {
                case 0: { int p = Pos(); b[p] ^= (byte)(1 << rng.Next(8)); break; }
                case 1: { int p = Pos(); b[p] = (byte)rng.Next(256); break; }
                case 2:
                {
                    int p = Pos();
                    int[] interesting = [0, 1, -1, 255, 256, 0x7FFF, 0xFFFF, int.MaxValue, int.MinValue, 0x01000000, rng.Next()];
                    var v = BitConverter.GetBytes(interesting[rng.Next(interesting.Length)]);
                    for (int i = 0; i < 4 && p + i < b.Count; i++) b[p + i] = v[i];
                    break;
                }
                case 3: { int p = Pos(); b.RemoveRange(p, b.Count - p); break; }
                case 4: { int p = Pos(); int n = Math.Min(1 + rng.Next(16), b.Count - p); b.RemoveRange(p, n); break; }
                case 5: { int p = Pos(); var ins = new byte[1 + rng.Next(8)]; rng.NextBytes(ins); b.InsertRange(p, ins); break; }
                case 6:
                {
                    int p = Pos(), n = Math.Min(1 + rng.Next(64), b.Count - p);
                    b.InsertRange(Pos(), b.GetRange(p, n));
                    break;
                }
                case 7: { int p = Pos(); b[p] = (byte)rng.Next(16); break; } // record-type-sized values
            }
        }
        return b.ToArray();
    }
}
