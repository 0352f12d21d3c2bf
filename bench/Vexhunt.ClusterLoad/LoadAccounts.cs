using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;

namespace Vexhunt.ClusterLoad;

/// <summary>
/// One account per simulated player, made once: a new one is registered and signed in with its password, one
/// kept from an earlier run (its refresh token in the accounts file) signs in with that token, which costs the
/// account server no password hash. The file is written again with the tokens each sign-in rotates to.
/// </summary>
internal static class LoadAccounts
{
    public static async Task<string[]> SignInAsync(LoadOptions options)
    {
        string[] kept = options.AccountsFile is { } file && File.Exists(file) ? await File.ReadAllLinesAsync(file) : [];
        // Load processes side by side keep files of their own, and so accounts of their own.
        string prefix = options.AccountsFile is { } named ? Path.GetFileNameWithoutExtension(named) : "load";
        var refresh = new string[options.Players];
        using var http = new HttpClient { BaseAddress = options.AccountServer, Timeout = TimeSpan.FromSeconds(60) };
        // Below the account server's hashing queue (32) even with three load processes side by side.
        using var parallel = new SemaphoreSlim(8);
        int made = 0;
        string[] tokens = await Task.WhenAll(Enumerable.Range(0, options.Players).Select(async i =>
        {
            await parallel.WaitAsync();
            try
            {
                // Each simulated player signs in from an address of its own, as it would through the proxy.
                string address = string.Create(CultureInfo.InvariantCulture, $"10.{i / 65536 % 256}.{i / 256 % 256}.{i % 256}");
                JsonElement reply = i < kept.Length && kept[i].Length > 0
                    ? await GetAsync(http, address, $"/gapi/v1/login?refresh_token={Uri.EscapeDataString(kept[i])}")
                    : default;
                if (reply.ValueKind != JsonValueKind.Object || !reply.GetProperty("verify").GetBoolean())
                {
                    string mail = Uri.EscapeDataString($"{prefix}-{i}@example.com");
                    await GetAsync(http, address, $"/gapi/v1/register?mail={mail}&pass=loadpass1");
                    reply = await GetAsync(http, address, $"/gapi/v1/login?lat=46.5&lon=11.35&mail={mail}&pass=loadpass1");
                    Interlocked.Increment(ref made);
                }
                if (!reply.GetProperty("verify").GetBoolean())
                {
                    throw new InvalidOperationException($"sign-in of {prefix}-{i} refused: {reply.GetProperty("description").GetString()}");
                }
                refresh[i] = reply.GetProperty("refresh_token").GetString()!;
                return reply.GetProperty("access_token").GetString()!;
            }
            finally
            {
                parallel.Release();
            }
        }));
        if (options.AccountsFile is { } keep)
        {
            await File.WriteAllLinesAsync(keep, [.. refresh, .. kept.Skip(refresh.Length)]);
        }
        Console.WriteLine($"[{options.Label}] {options.Players} accounts signed in, {made} of them made now");
        return tokens;
    }

    private static async Task<JsonElement> GetAsync(HttpClient http, string address, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("X-Forwarded-For", address);
        using HttpResponseMessage answer = await http.SendAsync(request);
        return await answer.Content.ReadFromJsonAsync<JsonElement>();
    }
}
