using System.Text;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// Fresh ids for records the world state creates. Same draws as the scene-object id generator (length
/// 11 to 16, then one of 62 letters and digits per character, all from the shared generator), so that a
/// seeded run gives the same ids; <see cref="Generate"/> can be pointed at that generator once it exists.
/// </summary>
public static class UidSource
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static Func<string> Generate { get; set; } = () => Draw(11, 17);

    private static string Draw(int min, int max)
    {
        var r = GameRandom.Shared;
        var length = r.Range(min, max);
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++) sb.Append(Alphabet[r.Range(0, Alphabet.Length)]);
        return sb.ToString();
    }
}
