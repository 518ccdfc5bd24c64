/*
 * Converts one piece of scene text into a boxed value of the type that a field or handler
 * parameter asks for. TryConvert is the way in: plain values go through the ValueParsers table,
 * while enums, assets, handlers and object references have branches of their own. Handlers and
 * references resolve against the scope, so the objects they name must exist by the time of the
 * call. The number and vector parsers also serve the transform properties. Failures go back as
 * false with a reason, and adding them to the error list is left to the caller.
 */
using System.Globalization;
using System.Numerics;
using Salvo.Engine.Audio;

namespace Salvo.Engine.Scenes;

// One value of scene text, parsed by the field's type.
internal sealed partial class SceneBuilder
{
    delegate bool Parser(string text, out object? value);

    /// <summary>
    /// Arguments are evaluated left to right, so the out variable filled while computing ok is set
    /// before parsed is read. On failure parsed is dropped and value is null, so a half-read vector
    /// never gets out.
    /// </summary>
    static bool Boxed<T>(bool ok, T parsed, out object? value)
    {
        value = ok ? parsed : null;
        return ok;
    }

    /// <summary>The value types scene text writes as they are, by type: the parser, and what a failure expected.</summary>
    static readonly Dictionary<Type, (Parser Parse, Func<string, string> Expected)> ValueParsers = new()
    {
        [typeof(int)] = (static (string v, out object? x) => Boxed(int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i), i, out x),
            static v => $"expected a whole number{Range(v, int.MinValue, int.MaxValue)}, found '{Clip(v)}'"),
        [typeof(long)] = (static (string v, out object? x) => Boxed(long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l), l, out x),
            static v => $"expected a whole number{Range(v, long.MinValue, long.MaxValue)}, found '{Clip(v)}'"),
        [typeof(float)] = (static (string v, out object? x) => Boxed(TryFloat(v, out var f), f, out x),
            static v => $"expected a finite number within ±3.4e38, found '{Clip(v)}'"),
        [typeof(double)] = (static (string v, out object? x) => Boxed(TryFloat(v, out var f), (double)f, out x),
            static v => $"expected a finite number within ±3.4e38, found '{Clip(v)}'"),
        [typeof(bool)] = (static (string v, out object? x) => Boxed(bool.TryParse(v, out var b), b, out x),
            static v => $"expected true or false, found '{Clip(v)}'"),
        [typeof(Vector2)] = (static (string v, out object? x) => Boxed(TryVector(v, 2, out var a), new Vector2(a.X, a.Y), out x),
            static v => $"expected 'x, y', found '{Clip(v)}'"),
        [typeof(Vector3)] = (static (string v, out object? x) => Boxed(TryVector(v, 3, out var a), new Vector3(a.X, a.Y, a.Z), out x),
            static v => $"expected 'x, y, z', found '{Clip(v)}'"),
        [typeof(Vector4)] = (static (string v, out object? x) => Boxed(TryVector(v, 4, out var a), a, out x),
            static v => $"expected 'x, y, z, w', found '{Clip(v)}'"),
        [typeof(Quaternion)] = (static (string v, out object? x) => Boxed(TryVector(v, 3, out var a), MathX.Euler(a.X, a.Y, a.Z), out x),
            static v => $"expected Euler degrees 'x, y, z', found '{Clip(v)}'"),
        [typeof(Color)] = (static (string v, out object? x) => Boxed(Color.TryParse(v, out var c), c, out x),
            static v => $"expected a colour '#rrggbb', '#rrggbbaa' or 'r, g, b[, a]', found '{Clip(v)}'"),
    };

    /// <summary>
    /// The order of the tests matters. Nullable is unwrapped first, so an int? field parses as int.
    /// Strings come next and keep the untrimmed text, so the word 'null' stays text for them, while
    /// for other reference types it means no value.
    /// </summary>
    bool TryConvert(Type type, string text, SceneObject owner, Ctx scope, out object? value, out string why)
    {
        value = null;
        why = "";
        var v = text.Trim();
        var under = Nullable.GetUnderlyingType(type) ?? type;
        if (under == typeof(string)) { value = text; return true; }
        if (v == "null" && !under.IsValueType) return true;
        if (ValueParsers.TryGetValue(under, out var parser))
        {
            // The message is worked out only after a failed parse, so good values cost no string
            // building.
            if (parser.Parse(v, out value)) return true;
            why = parser.Expected(v);
            return false;
        }
        if (under.IsEnum)
        {
            // Enum.TryParse also accepts bare numbers, so IsDefined is needed to turn away a
            // number that matches no member. Names must match in case.
            if (Enum.TryParse(under, v, false, out var e) && Enum.IsDefined(under, e!)) { value = e; return true; }
            why = $"expected one of {string.Join(", ", Enum.GetNames(under))}, found '{Clip(v)}'"; return false;
        }
        if (under == typeof(TemplateRef))
        {
            if (rt.Assets.HasTemplate(v)) { value = new TemplateRef(v); return true; }
            why = $"unknown template '{v}'"; return false;
        }
        if (under == typeof(AudioClip))
        {
            var clip = rt.Assets.GetClip(v);
            if (clip != null) { value = clip; return true; }
            why = $"unknown sound '{v}' (no assets/sounds/{v}.sound)"; return false;
        }
        if (under == typeof(TextureRef))
        {
            // The name is wrapped without a lookup, unlike templates and sounds, so this branch
            // always succeeds.
            value = new TextureRef(v);
            return true;
        }
        if (under == typeof(Handler)) return TryHandler(v, owner, scope, out value, out why);
        if (under == typeof(SceneObject) || under == typeof(Transform) || typeof(Component).IsAssignableFrom(under))
        {
            // One lookup serves three kinds of field: the object itself, its Transform, or a
            // component found on it by the field's type. Transform is answered before the
            // component search.
            var target = scope.Resolve(v, owner);
            if (target == null) { why = NoObject(v, owner, scope); return false; }
            if (under == typeof(SceneObject)) { value = target; return true; }
            if (under == typeof(Transform)) { value = target.Transform; return true; }
            var comp = target.GetComponent(under);
            if (comp == null) { why = $"object '{v}' has no {under.Name}"; return false; }
            value = comp;
            return true;
        }
        // Reached by types that no branch above covers, such as List<int>.
        why = $"fields of type {under.Name} cannot be set from scene data";
        return false;
    }

    // A path into a lazy object's contents finds nothing at load time: say why.
    static string NoObject(string path, SceneObject owner, Ctx scope)
    {
        // Tries each shorter prefix from the outside in: for 'level/room/door' it tests 'level',
        // then 'level/room'. The first one whose content is still deferred explains the miss; the
        // full path is not tried again.
        for (int cut = path.IndexOf('/'); cut > 0; cut = path.IndexOf('/', cut + 1))
        {
            var outer = scope.Resolve(path[..cut], owner);
            if (outer is { ContentDeferred: true })
                return $"'{path}' lies inside '{path[..cut]}', which is lazy: its contents are built only when it first becomes active";
        }
        return $"no object '{path}' in this file";
    }

    // NaN, Infinity and numbers past the float range would poison every transform they touch.
    internal static bool TryFloat(string s, out float f) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);

    // Digits that do not fit say so; other text just is not a number.
    static string Range(string v, long min, long max) =>
        v.TrimStart('-', '+').Length > 0 && v.TrimStart('-', '+').All(char.IsAsciiDigit) ? $" from {min} to {max}" : "";

    /// <summary>
    /// Keeps error messages short: 50 characters come out as the first 40 followed by '... (50
    /// characters)'.
    /// </summary>
    static string Clip(string s) => s.Length > 40 ? s[..40] + $"... ({s.Length} characters)" : s;

    /// <summary>"x, y[, z[, w]]" with exactly <paramref name="n"/> numbers, read in place (no parts made).</summary>
    internal static bool TryVector(string s, int n, out Vector4 v)
    {
        // Components past n stay zero. After a failure v may hold the numbers read so far, so use
        // it only when the result is true.
        v = default;
        var rest = s.AsSpan();
        for (int i = 0; i < n; i++)
        {
            int comma = rest.IndexOf(',');
            // A comma must follow every number but the last. With n = 3, '1, 2' fails at i = 1 for
            // want of a comma, and '1, 2, 3, 4' fails at i = 2 because one is left over.
            if ((comma < 0) != (i == n - 1)) return false;
            var part = comma < 0 ? rest : rest[..comma];
            // Invariant culture keeps '.' as the decimal point on every machine. Text such as
            // '1e39' can parse as infinity, so the finite test is needed as well.
            if (!float.TryParse(part.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f)) return false;
            v[i] = f;
            if (comma >= 0) rest = rest[(comma + 1)..];
        }
        return true;
    }
}
