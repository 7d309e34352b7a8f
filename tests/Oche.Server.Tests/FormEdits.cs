namespace Oche.Server.Tests;

/// <summary>
/// The bad-input tables' form edits: each takes a call's valid form (from <c>baseForm</c>) and changes one key,
/// so a case names only what it breaks.
/// </summary>
internal sealed class FormEdits<TPlayer>(Func<string, TPlayer, (string, string)[]> baseForm)
{
    public Func<TPlayer, HttpContent> SetWith(string path, string key, Func<TPlayer, string> value) =>
        p => Form(baseForm(path, p).Select(kv => kv.Item1 == key ? (key, value(p)) : kv));

    public Func<TPlayer, HttpContent> Set(string path, string key, string value) => SetWith(path, key, _ => value);

    public Func<TPlayer, HttpContent> Without(string path, string key) =>
        p => Form(baseForm(path, p).Where(kv => kv.Item1 != key));

    public Func<TPlayer, HttpContent> Plus(string path, string key, string value) =>
        p => Form(baseForm(path, p).Append((key, value)));

    public static HttpContent Form(IEnumerable<(string Key, string Value)> form) =>
        new FormUrlEncodedContent(form.Select(kv => KeyValuePair.Create(kv.Key, kv.Value)));
}
