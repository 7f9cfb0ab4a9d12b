/*
 * Serves the web actions over HTTPS and plays back the reply rules that BackendCore attaches to
 * its results. StartAsync builds the Kestrel app around a socket listener that takes a place from
 * the shared ConnectionLimits for each accepted connection, and connection middleware gives the
 * place back. Each request is read whole, answered by the core and then sent as it is, delayed,
 * cut short, replaced or dropped, as its rule says. DisposeAsync stops the app within a short
 * limit.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Korvale.LocalBackend.Control;
using Korvale.LocalBackend.Protocol;
using Korvale.LocalBackend.Transport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Korvale.LocalBackend.Web;

/// <summary>The HTTPS side: Kestrel on loopback, every action under "/api/v1/Data/".</summary>
internal sealed class HttpsHost : IAsyncDisposable
{
    public const string BasePath = "/api/v1/Data/";
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes. Kestrel enforces it while HandleAsync reads the body, so a
    /// larger request fails before the core sees it.
    /// </summary>
    private const int MaxBodyBytes = 1 << 20;
    private const string OctetStream = "application/octet-stream";

    private readonly BackendCore m_Core;
    private readonly ConnectionLimits m_Limits;
    /// <summary>
    /// Null until StartAsync has started the app and again after DisposeAsync, which returns at
    /// once while it is null.
    /// </summary>
    private WebApplication? m_App;

    public HttpsHost(BackendCore core, ConnectionLimits limits)
    {
        m_Core = core;
        m_Limits = limits;
    }

    /// <summary>
    /// Zero until StartAsync has finished, then the port really bound.
    /// </summary>
    public int Port { get; private set; }

    public async Task StartAsync(IPAddress address, int port, X509Certificate2 certificate)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseSockets(sockets => sockets.Backlog = TcpTransport.ListenBacklog);
        // Connections take their place in the budget the sockets share as they are accepted, and one
        // past it is closed before the next is accepted: left to the HTTPS server's own accept loop,
        // refused connections would pile up faster than they are closed, up to the descriptor limit.
        builder.Services.RemoveAll<IConnectionListenerFactory>();
        // The inner factory is built from the registered socket options, so the backlog set above
        // still applies to it.
        builder.Services.AddSingleton<IConnectionListenerFactory>(services => new BudgetedListenerFactory(
            new SocketTransportFactory(services.GetRequiredService<IOptions<SocketTransportOptions>>(), services.GetRequiredService<ILoggerFactory>()),
            m_Limits));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
            kestrel.Listen(address, port, listen =>
            {
                // Added before UseHttps, so it wraps the TLS layer: the place is given back when
                // the connection ends, also after a failed handshake.
                listen.Use(next => async connection =>
                {
                    try
                    {
                        await next(connection).ConfigureAwait(false);
                    }
                    finally
                    {
                        BudgetedListener.Release(connection);
                    }
                });
                listen.UseHttps(certificate);
            });
        });
        var app = builder.Build();
        // The route takes one path segment: "/api/v1/Data/ReadAccount" reaches HandleAsync with
        // the action "ReadAccount".
        app.MapMethods(BasePath + "{action}", ["GET", "PUT"], HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        m_App = app;
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Port = new Uri(addresses.First()).Port;
    }

    private async Task HandleAsync(HttpContext context, string action)
    {
        var request = context.Request;
        byte[] body;
        using (var buffer = new MemoryStream())
        {
            await request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
            body = buffer.ToArray();
        }
        var result = m_Core.HandleWeb(action, HttpMethods.IsGet(request.Method),
            request.Headers["Key"].FirstOrDefault(), request.Headers.Authorization.FirstOrDefault(), body,
            "https " + context.Connection.RemoteIpAddress);
        // A rule's own answer replaces status, type and body, so it is handled before the status
        // of the core's result is looked at.
        if (result.Rule is { Action: EReplyAction.Answer, Answer: { } answer })
        {
            await AnswerAsync(context, answer).ConfigureAwait(false);
            return;
        }
        // Any status but 200 goes out without a body, and delays, holds and cuts do not apply to
        // it.
        context.Response.StatusCode = result.Status;
        if (result.Status != StatusCodes.Status200OK)
            return;
        // The wait comes before the first byte of the response is written, so a withheld reply can
        // still end as an aborted request with no response at all.
        if (result.Rule is { } rule && !await WaitForRuleAsync(rule, context.RequestAborted).ConfigureAwait(false))
        {
            context.Abort();
            return;
        }
        context.Response.ContentType = OctetStream;
        if (result.Rule is { Action: EReplyAction.Cut })
        {
            await CutAsync(context, result.Body).ConfigureAwait(false);
            return;
        }
        await context.Response.Body.WriteAsync(result.Body, context.RequestAborted).ConfigureAwait(false);
    }

    private static async Task AnswerAsync(HttpContext context, HttpsAnswer answer)
    {
        context.Response.StatusCode = answer.Status;
        // With no content type given, the header is left out.
        if (answer.ContentType != null)
            context.Response.ContentType = answer.ContentType;
        context.Response.ContentLength = answer.Body.Length;
        await context.Response.Body.WriteAsync(answer.Body, context.RequestAborted).ConfigureAwait(false);
    }

    // The whole length is announced and half the body sent before the reset, so the client sees a body cut short.
    private static async Task CutAsync(HttpContext context, byte[] body)
    {
        context.Response.ContentLength = body.Length;
        // The half is rounded down: for a body of 101 bytes the client is told 101 and gets 50.
        await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), context.RequestAborted).ConfigureAwait(false);
        // Without the flush the abort could throw away the half that is still buffered, and the
        // client would see no body.
        await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
        context.Abort();
    }

    /// <summary>Waits out a delayed or held reply; false when the reply is withheld or discarded.</summary>
    private async Task<bool> WaitForRuleAsync(ReplyRule rule, CancellationToken aborted)
    {
        // Either the client's going or the backend's stopping ends the wait, so a held reply does
        // not keep the shutdown waiting.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(aborted, m_Core.Stopping);
        try
        {
            switch (rule.Action)
            {
                case EReplyAction.Withhold:
                    // An infinite delay ends only by cancellation, so for this case false comes
                    // from the catch below.
                    await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
                    return false;
                case EReplyAction.Delay:
                    await Task.Delay(rule.Delay, stop.Token).ConfigureAwait(false);
                    return true;
                case EReplyAction.Hold:
                    // A rule with the Hold action must carry its Hold object; the reply goes on
                    // once the gate lets it through.
                    await rule.Hold!.Gate.WaitAsync(stop.Token).ConfigureAwait(false);
                    return true;
                // Other actions, such as Cut, need no wait and are dealt with by the caller.
                default:
                    return true;
            }
        }
        catch (OperationCanceledException)
        {
            // Cancelled while waiting: HandleAsync takes false as the order to abort the request.
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (m_App is null)
            return;
        try
        {
            // Requests in flight get two seconds to finish; the app is disposed afterwards even if
            // the stop throws.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await m_App.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        finally
        {
            await m_App.DisposeAsync().ConfigureAwait(false);
            m_App = null;
        }
    }

    /// <summary>
    /// Binds through the inner factory and wraps the listener it returns, which is how the budget
    /// gets between the sockets and Kestrel.
    /// </summary>
    private sealed class BudgetedListenerFactory(IConnectionListenerFactory inner, ConnectionLimits limits) : IConnectionListenerFactory
    {
        public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
            new BudgetedListener(await inner.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), limits);
    }

    private sealed class BudgetedListener(IConnectionListener inner, ConnectionLimits limits) : IConnectionListener
    {
        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            // Loops past refused connections, because returning null would tell Kestrel that the
            // listener has ended.
            while (true)
            {
                var connection = await inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
                if (connection is null)
                    return null;
                // A remote end that is not an IP end point is counted with a null address.
                var slot = limits.TryTake((connection.RemoteEndPoint as IPEndPoint)?.Address, EChannel.Https);
                if (slot is not null)
                {
                    // The slot travels with the connection, so that the middleware set up in
                    // StartAsync can find it through Release.
                    connection.Items[typeof(ConnectionSlot)] = slot;
                    // Also when the connection ends without passing the pipeline.
                    connection.ConnectionClosed.Register(slot.Release);
                    return connection;
                }
                connection.Abort();
                // The refused connection is fully closed before the next accept, so no more than
                // one of them is open here at a time.
                await connection.DisposeAsync().ConfigureAwait(false);
            }
        }

        /// <summary>
        /// Can run for a slot that the ConnectionClosed callback releases too, in either order, so
        /// ConnectionSlot.Release has to bear a second call.
        /// </summary>
        public static void Release(ConnectionContext connection)
        {
            if (connection.Items.TryGetValue(typeof(ConnectionSlot), out var slot))
                (slot as ConnectionSlot)?.Release();
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
