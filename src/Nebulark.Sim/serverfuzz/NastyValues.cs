namespace Nebulark.Sim.Serverfuzz;

/// <summary>Texts and JSON values that readers get wrong: numbers at and past the int range, odd text, wrong types.</summary>
internal static class NastyValues
{
    public static readonly string[] texts =
    [
        "", " ", "0", "-0", "-1", "+1", "1.5", "1e3", "1e309", "NaN", "Infinity", "0x10", "\u0663",
        "2147483647", "2147483648", "-2147483648", "-2147483649", "4294967296", "9223372036854775808",
        "99999999999999999999999999999999",
        "null", "true", "[]", "{}", "{\"uid\":", "[1,2", "\"", "\\", "\0", "a\0b", "\0\0\0\0",
        "행성 함대\U0001F680", "\u202eevil", "\uFFFF\uFEFF", "e\u0301\u0301\u0301", "\r\n", "\t",
        "../../../etc/passwd", "' OR '1'='1", "<script>alert(1)</script>", "%00", "%zz", "${jndi:x}",
        new string('a', 65), new string('7', 300), new string('x', 3000),
    ];

    /// <summary>JSON value texts: wrong types, out-of-range numbers, deep nesting, NUL and long strings.</summary>
    public static readonly string[] json =
    [
        "null", "true", "false", "0", "-1", "1.5", "-0.0", "1e309", "-1e309", "2147483648", "-2147483649",
        "9223372036854775808", "99999999999999999999999999", "\"\"", "\"1\"", "\"\\u0000\"",
        "\"행성\U0001F680\"", "[]", "{}", "[1,2,3]", "{\"a\":{\"b\":{}}}",
        new string('[', 9) + new string(']', 9), new string('[', 1000) + new string(']', 1000),
        "\"" + new string('y', 2000) + "\"",
    ];

    /// <summary>Form text that no encoder writes: bad escapes, bare separators, raw bytes.</summary>
    public static readonly string[] brokenForms =
    [
        "%", "%z", "%zz", "%%%", "&&&", "===", "=&=", "uid", "uid=%ED%A0%80", "uid=%C3%28", "uid=%FF%FE",
        "+++=+++", "a=1&a=2&a=3", "%00=%00", ";uid=x", "uid[]=1&uid[]=2",
    ];

    public static T Pick<T>(Random random, IReadOnlyList<T> values) => values[random.Next(values.Count)];
}
