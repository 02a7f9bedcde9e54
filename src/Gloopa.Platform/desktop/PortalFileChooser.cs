using Gloopa.Engine;
using Tmds.DBus.Protocol;

namespace Gloopa.Platform;

/// <summary>
/// The XDG desktop portal's file chooser (org.freedesktop.portal.FileChooser.OpenFile) over the
/// session bus. The portal answers at once with a request object and later sends that object's
/// Response signal with the chosen file's URI; we listen on the request's path, which the handle
/// token makes known before the call, so the answer cannot slip past us.
/// </summary>
public static class PortalFileChooser
{
    public const string Service = "org.freedesktop.portal.Desktop";
    public const string ObjectPath = "/org/freedesktop/portal/desktop";
    public const string Interface = "org.freedesktop.portal.FileChooser";

    /// <summary>Asks the portal on the desktop's session bus.</summary>
    public static Task<PickResult> OpenFileAsync(string title, CancellationToken cancel) =>
        OpenFileAsync(title, cancel, Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"));

    /// <summary>Asks the portal on the bus at that address (none: unavailable).</summary>
    public static async Task<PickResult> OpenFileAsync(string title, CancellationToken cancel, string? address)
    {
        if (string.IsNullOrEmpty(address)) return PickResult.Unavailable;
        DBusConnection? conn = null;
        try
        {
            conn = new DBusConnection(address);
            await conn.ConnectAsync().ConfigureAwait(false);
            var token = "gloopa" + Guid.NewGuid().ToString("N")[..12];
            var sender = (conn.UniqueName ?? "").TrimStart(':').Replace('.', '_');
            var requestPath = ObjectPath + "/request/" + sender + "/" + token;

            var answer = new TaskCompletionSource<PickResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            using var watch = await conn.WatchSignalAsync(Service, requestPath, "org.freedesktop.portal.Request", "Response",
                (Message m, object? _) => ReadResponse(m),
                (Exception? e, PickResult r) =>
                {
                    if (e != null) answer.TrySetResult(PickResult.Unavailable);
                    else answer.TrySetResult(r);
                },
                null, false, ObserverFlags.None).ConfigureAwait(false);

            var handle = await conn.CallMethodAsync(OpenFileMessage(conn, title, token),
                (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString(), null).ConfigureAwait(false);
            // Old portals made up their own request path; ask to be told on that one too.
            IDisposable? second = null;
            if (handle != requestPath)
                second = await conn.WatchSignalAsync(Service, handle, "org.freedesktop.portal.Request", "Response",
                    (Message m, object? _) => ReadResponse(m),
                    (Exception? e, PickResult r) => answer.TrySetResult(e != null ? PickResult.Unavailable : r),
                    null, false, ObserverFlags.None).ConfigureAwait(false);
            using (second)
            using (cancel.Register(() => { CloseRequest(conn, handle); answer.TrySetResult(PickResult.Cancelled("portal")); }))
                return await answer.Task.ConfigureAwait(false);
        }
        catch (DBusErrorReplyException e)
        {
            // No portal on this bus (or it refused): the next chooser gets its turn.
            Log.Message("Desktop portal file chooser not available: " + e.ErrorName);
            return PickResult.Unavailable;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or InvalidOperationException or ObjectDisposedException)
        {
            Log.Message("Session bus not reachable for the file chooser: " + e.Message);
            return PickResult.Unavailable;
        }
        finally
        {
            conn?.Dispose();
        }
    }

    private static MessageBuffer OpenFileMessage(DBusConnection conn, string title, string token)
    {
        using var w = conn.GetMessageWriter();
        w.WriteMethodCallHeader(Service, ObjectPath, Interface, "OpenFile", "ssa{sv}", MessageFlags.None);
        w.WriteString("");
        w.WriteString(title);
        var dict = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart(); w.WriteString("handle_token"); w.WriteVariantString(token);
        w.WriteDictionaryEntryStart(); w.WriteString("modal"); w.WriteVariantBool(true);
        w.WriteDictionaryEntryStart(); w.WriteString("multiple"); w.WriteVariantBool(false);
        // filters: a(sa(us)), one filter "Pictures" of glob patterns (kind 0) and one MIME type (kind 1).
        w.WriteDictionaryEntryStart(); w.WriteString("filters");
        w.WriteSignature("a(sa(us))");
        var filters = w.WriteArrayStart(DBusType.Struct);
        w.WriteStructureStart();
        w.WriteString("Pictures");
        var rules = w.WriteArrayStart(DBusType.Struct);
        foreach (var p in DesktopImagePicker.ImagePatterns)
        {
            w.WriteStructureStart();
            w.WriteUInt32(0);
            w.WriteString(p);
        }
        w.WriteStructureStart();
        w.WriteUInt32(1);
        w.WriteString("image/*");
        w.WriteArrayEnd(rules);
        w.WriteArrayEnd(filters);
        w.WriteDictionaryEnd(dict);
        return w.CreateMessage();
    }

    /// <summary>Response (u code, a{sv} results): 0 with "uris" is a choice, 1 the player's cancel, 2 an error.</summary>
    internal static PickResult ReadResponse(Message m)
    {
        var r = m.GetBodyReader();
        uint code = r.ReadUInt32();
        var results = r.ReadDictionaryOfStringToVariantValue();
        if (code == 1) return PickResult.Cancelled("portal");
        if (code != 0 || !results.TryGetValue("uris", out var uris) || uris.Count == 0) return PickResult.Unavailable;
        var uri = uris.GetItem(0).GetString();
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var u) || !u.IsFile) return PickResult.Unavailable;
        return new PickResult(PickKind.Picked, u.LocalPath, "portal");
    }

    private static void CloseRequest(DBusConnection conn, string handle)
    {
        try
        {
            using var w = conn.GetMessageWriter();
            w.WriteMethodCallHeader(Service, handle, "org.freedesktop.portal.Request", "Close", null, MessageFlags.NoReplyExpected);
            conn.TrySendMessage(w.CreateMessage());
        }
        catch (Exception e) when (e is DBusExceptionBase or ObjectDisposedException or InvalidOperationException)
        {
            Log.Message("Could not close the portal's file chooser: " + e.Message);
        }
    }
}
