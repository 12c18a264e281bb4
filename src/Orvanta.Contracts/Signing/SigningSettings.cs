namespace Orvanta.Contracts;

/// <summary>
/// The signing key and digit alphabet that client and game server share. Read from the
/// environment, falling back to the built-in pair; the key never appears in any text this
/// class produces. <see cref="Current"/> is the environment's pair, read once; a program that wants
/// another passes its own to the client's and the server's settings.
/// </summary>
public sealed class SigningSettings
{
    public const string KeyVariable = "ORVANTA_SIGNING_KEY";
    public const string AlphabetVariable = "ORVANTA_SIGNING_ALPHABET";

    private const string BuiltInKey = "Vx7qLm2RtK9pWz4NhB6cYd3FgJ8sAe";
    private const string BuiltInAlphabet = "582061qhtmwkzrbc";

    public const int KeyLength = 30;

    private static SigningSettings? s_current;

    public static SigningSettings BuiltIn { get; } = new(BuiltInKey, BuiltInAlphabet);

    /// <summary>What was wrong with the environment's values when <see cref="Current"/> was first read; null when nothing was.</summary>
    public static string? EnvironmentProblem { get; private set; }

    /// <summary>The pair used when no other is given: the environment's, or the built-in one.</summary>
    public static SigningSettings Current
    {
        get
        {
            if (s_current is null)
            {
                var loaded = FromEnvironment(out var problem);
                EnvironmentProblem = problem;
                Interlocked.CompareExchange(ref s_current, loaded, null);
            }
            return s_current;
        }
    }

    public string Key { get; }

    public string Alphabet { get; }

    /// <summary>The alphabet as 16 one-character texts; entry k stands for the 4-bit value k.</summary>
    public IReadOnlyList<string> Chars { get; }

    /// <summary>The alphabet in capitals, as digests are written.</summary>
    internal char[] UpperDigits { get; }

    public SigningSettings(string key, string alphabet)
    {
        var problem = KeyProblem(key) ?? AlphabetProblem(alphabet);
        if (problem is not null)
            throw new ArgumentException(problem);
        Key = key;
        Alphabet = alphabet;
        Chars = alphabet.Select(c => c.ToString()).ToArray();
        UpperDigits = alphabet.Select(char.ToUpperInvariant).ToArray();
    }

    /// <summary>
    /// The environment's key and alphabet; a missing variable takes the built-in value, and a
    /// malformed pair is replaced by the built-in pair with the reason in <paramref name="problem"/>.
    /// </summary>
    public static SigningSettings FromEnvironment(out string? problem)
    {
        var key = Environment.GetEnvironmentVariable(KeyVariable);
        var alphabet = Environment.GetEnvironmentVariable(AlphabetVariable);
        key = string.IsNullOrEmpty(key) ? BuiltInKey : key;
        alphabet = string.IsNullOrEmpty(alphabet) ? BuiltInAlphabet : alphabet;
        problem = KeyProblem(key) is { } keyProblem
            ? KeyVariable + ": " + keyProblem + "; using the built-in signing settings"
            : AlphabetProblem(alphabet) is { } alphabetProblem
                ? AlphabetVariable + ": " + alphabetProblem + "; using the built-in signing settings"
                : null;
        return problem is null ? new SigningSettings(key, alphabet) : BuiltIn;
    }

    public override string ToString() => "SigningSettings(key hidden, alphabet " + Alphabet + ")";

    private static string? KeyProblem(string? key)
    {
        if (key is null || key.Length != KeyLength || !key.All(char.IsAsciiLetterOrDigit))
            return "the signing key must be " + KeyLength + " ASCII letters and digits";
        return null;
    }

    private static string? AlphabetProblem(string? alphabet)
    {
        if (alphabet is null || alphabet.Length != 16
            || !alphabet.Take(6).All(char.IsAsciiDigit)
            || !alphabet.Skip(6).All(char.IsAsciiLetterLower)
            || alphabet.Distinct().Count() != 16)
            return "the digit alphabet must be 16 different characters, six digits then ten lower-case letters";
        return null;
    }
}
