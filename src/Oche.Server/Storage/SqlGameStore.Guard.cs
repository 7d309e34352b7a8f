/*
 * Settles one lasting value per name: the insert leaves an existing row alone and the select
 * returns what is stored, so a later caller's fresh is dropped.
 */
namespace Oche.Server.Storage;

internal abstract partial class SqlGameStore
{
    public async Task<string> ServiceKeyAsync(string name, string fresh, CancellationToken ct = default)
    {
        await using var w = await WriteAsync(ct);
        var c = w.Connection;
        await ExecAsync(c, null, "INSERT INTO service_keys (name, value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING", ct, ("n", name), ("v", fresh));
        return (string)(await ScalarAsync(c, null, "SELECT value FROM service_keys WHERE name = @n", ct, ("n", name)))!;
    }
}
