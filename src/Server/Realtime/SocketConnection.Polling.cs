using System.Buffers;
using System.Buffers.Text;
using System.IO.Pipelines;
using System.Net.Sockets;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;

namespace Server.Realtime;

/// <summary>
/// The long-polling transport. The session outlives each request: a GET takes what is queued, or waits for it (a ping
/// comes at least every ping interval), one GET and one POST at a time; a POST carries the client's packets. Nothing
/// ties the session to a connection, so its requests may come over any of them, through a proxy that sticks by the sid.
/// </summary>
public sealed partial class SocketConnection
{
    private const byte RecordSeparator = 0x1E;

    /// <summary>What a GET gets when the session has nothing for it but must let it go: during the upgrade.</summary>
    private static readonly Outgoing[] NoopFrames = [new("6"u8.ToArray(), Opcode.Text)];

    private static readonly byte[] ClosePacket = "1"u8.ToArray();
    private static readonly byte[] PostAnswer = "ok"u8.ToArray();

    /// <summary>Set on sessions that start on long-polling: true once upgraded, false once ended on polling.</summary>
    private readonly TaskCompletionSource<bool>? _pollDone;

    /// <summary>The GET parked until there is something to send; null frames drop it.</summary>
    private TaskCompletionSource<Outgoing[]?>? _pollWaiting;
    private bool _polled;
    private bool _posting;
    private bool _upgrading;
    private bool _pollEnded;

    /// <summary>The session's first packet, the answer to the request that opened it.</summary>
    internal byte[] PollingHandshake => PacketWriter.Open(EngineId, _options, polling: true);

    /// <summary>Whether polling requests for this session are still served: it started on polling and neither ended
    /// nor upgraded.</summary>
    internal bool IsPolling
    {
        get
        {
            lock (_gate) return _pollDone is not null && !_pollEnded;
        }
    }

    internal bool CanUpgrade
    {
        get
        {
            lock (_gate) return _pollDone is not null && !_pollEnded && !_upgrading && _closing == 0;
        }
    }

    /// <summary>Serves the session while it is on polling; ends it unless it upgraded, in which case its WebSocket does.</summary>
    internal async Task RunPollingAsync()
    {
        _server.Wheel.Update(this, DeadlineWheel.Now, static (c, now) => c.StartDeadlines(now));
        if (!await _pollDone!.Task.ConfigureAwait(false)) await EndAsync().ConfigureAwait(false);
    }

    /// <summary>A GET: answered at once with what is queued, or when something is.</summary>
    internal async Task PollAsync(HttpContext http)
    {
        Outgoing[]? frames = null;
        TaskCompletionSource<Outgoing[]?>? parked = null;
        long taken = 0;
        bool gone = false, upgraded = false, overlap = false;
        lock (_gate)
        {
            if (_socket is not null) upgraded = true;
            else if (_pollEnded) gone = true;
            else if (_polled) overlap = true;
            else
            {
                _polled = true;
                if (!_pumping && _sends is { Count: > 0 })
                {
                    frames = TakeAllSends(out taken);
                    _pumping = true;
                }
                else if (_upgrading) frames = NoopFrames;
                else _pollWaiting = parked = new TaskCompletionSource<Outgoing[]?>();
            }
        }
        if (upgraded || gone)
        {
            await RefuseGoneAsync(http, upgraded).ConfigureAwait(false);
            return;
        }
        if (overlap)
        {
            // As the protocol has it: a second GET while one is held ends the session.
            await SocketServer.RefuseAsync(http, 3, "Bad request").ConfigureAwait(false);
            Refuse("sent a second poll while one was held", "transport error", WebSocketCloseStatus.ProtocolError);
            return;
        }
        _server.Budget.Give(taken);
        try
        {
            if (parked is not null)
            {
                await using (http.RequestAborted.UnsafeRegister(static s => ((SocketConnection)s!).Unpark(), this))
                    frames = await parked.Task.ConfigureAwait(false);
                if (frames is null)
                {
                    http.Abort();
                    return;
                }
            }
            var writing = WritePollAsync(http, frames!);
            try
            {
                await (writing.IsCompleted ? writing : writing.WaitAsync(_options.PingTimeout)).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                _server.Log($"realtime: {Id} from {RemoteAddress} took no poll answer for {_options.PingTimeout.TotalSeconds:0.#} s, dropped");
                http.Abort();
                Abort("poll timeout");
            }
        }
        finally
        {
            EndPoll(frames);
        }
    }

    /// <summary>The answer to a request for a session that has moved to WebSocket, or ended.</summary>
    private static Task RefuseGoneAsync(HttpContext http, bool upgraded) =>
        upgraded ? SocketServer.RefuseAsync(http, 3, "Bad request") : SocketServer.RefuseAsync(http, 1, "Session ID unknown");

    /// <summary>A POST: the client's packets, separated as the protocol has them.</summary>
    internal async Task PostAsync(HttpContext http)
    {
        bool gone = false, upgraded = false, overlap = false;
        lock (_gate)
        {
            if (_socket is not null) upgraded = true;
            else if (_pollEnded) gone = true;
            else if (_posting) overlap = true;
            else _posting = true;
        }
        if (upgraded || gone)
        {
            await RefuseGoneAsync(http, upgraded).ConfigureAwait(false);
            return;
        }
        if (overlap)
        {
            await SocketServer.RefuseAsync(http, 3, "Bad request").ConfigureAwait(false);
            Refuse("sent a second POST while one was read", "transport error", WebSocketCloseStatus.ProtocolError);
            return;
        }
        try
        {
            await ReadPostAsync(http).ConfigureAwait(false);
        }
        finally
        {
            lock (_gate) _posting = false;
        }
    }

    /// <summary>Answers a WebSocket that names this session and, once it has passed its probe, moves the session onto
    /// it. A probe that fails leaves the session on polling. Frames go straight on <paramref name="bare"/> after the
    /// probe, when there is one: the client's answer to it shows that nothing is left in the pipe.</summary>
    internal async Task UpgradeAsync(ConnectionContext socket, string accept, Socket? bare)
    {
        lock (_gate)
        {
            if (_pollEnded || _upgrading || _closing != 0) return;
            _upgrading = true;
        }
        var upgraded = false;
        try
        {
            var output = socket.Transport.Output;
            var input = socket.Transport.Input;
            UpgradeRequest.WriteSwitch(output, accept);
            if ((await output.FlushAsync().ConfigureAwait(false)).IsCompleted) return;
            using var patience = new CancellationTokenSource(_options.HandshakeTimeout);
            if (await ReadProbeAsync(input, patience.Token).ConfigureAwait(false) != "2probe") return;
            WebSocketFrame.Write(output, Opcode.Text, "3probe"u8);
            if ((await output.FlushAsync().ConfigureAwait(false)).IsCompleted) return;
            // The client stops polling before it upgrades: its poll held here must end.
            ReleasePoll(NoopFrames);
            if (await ReadProbeAsync(input, patience.Token).ConfigureAwait(false) != "5") return;
            upgraded = SwitchTo(socket, bare);
        }
        catch (Exception e) when (IsTransportEnd(e))
        {
        }
        finally
        {
            if (!upgraded)
            {
                lock (_gate) _upgrading = false;
                socket.Abort(new ConnectionAbortedException("upgrade failed"));
            }
        }
        if (!upgraded) return;
        try
        {
            await ReadLoopAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (IsTransportEnd(e))
        {
        }
        finally
        {
            await EndAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Hands what is queued to the parked GET, if there is one; on WebSocket, pumps instead.</summary>
    private void OfferToPoll()
    {
        Outgoing[]? frames = null;
        TaskCompletionSource<Outgoing[]?>? parked = null;
        long taken = 0;
        var upgraded = false;
        lock (_gate)
        {
            if (_socket is not null) upgraded = true;
            else if (_pollWaiting is not null && _sends is { Count: > 0 })
            {
                (parked, _pollWaiting) = (_pollWaiting, null);
                frames = TakeAllSends(out taken);
            }
            else EndPump();
        }
        if (upgraded)
        {
            _ = PumpAsync();
            return;
        }
        _server.Budget.Give(taken);
        parked?.TrySetResult(frames);
    }

    /// <summary>Under the gate: every queued frame, with what they were charged.</summary>
    private Outgoing[] TakeAllSends(out long cost)
    {
        var frames = _sends!.ToArray();
        _sends.Clear();
        cost = _sendHeld;
        _sendHeld = 0;
        return frames;
    }

    private static Task WritePollAsync(HttpContext http, Outgoing[] frames)
    {
        var response = http.Response;
        response.ContentType = "text/plain; charset=UTF-8";
        long length = frames.Length - 1;
        foreach (var frame in frames) length += Packet(frame).Length;
        response.ContentLength = length;
        var body = response.BodyWriter;
        for (var i = 0; i < frames.Length; i++)
        {
            if (i > 0) body.Write([RecordSeparator]);
            body.Write(Packet(frames[i]));
        }
        var flush = body.FlushAsync();
        return flush.IsCompletedSuccessfully ? Task.CompletedTask : flush.AsTask();
    }

    /// <summary>A frame as a polling packet: the close frame is the transport's close packet.</summary>
    private static byte[] Packet(Outgoing frame) => frame.Opcode == Opcode.Close ? ClosePacket : frame.Payload;

    /// <summary>The GET is over: the pump it held is free, and a close it carried ends the transport.</summary>
    private void EndPoll(Outgoing[]? frames)
    {
        var pumped = frames is not null && !ReferenceEquals(frames, NoopFrames);
        var closes = pumped && frames!.Any(f => f.Opcode == Opcode.Close);
        var start = false;
        lock (_gate)
        {
            _polled = false;
            if (pumped)
            {
                EndPump();
                // Upgraded while this was written: what came meanwhile goes out on the WebSocket.
                start = _socket is not null && _sends is { Count: > 0 };
                if (start) _pumping = true;
            }
        }
        if (closes) EndPolling();
        if (start) _ = PumpAsync();
    }

    /// <summary>The client gave up its GET.</summary>
    private void Unpark()
    {
        TaskCompletionSource<Outgoing[]?>? parked;
        lock (_gate) (parked, _pollWaiting) = (_pollWaiting, null);
        parked?.TrySetResult(null);
    }

    /// <summary>Lets the parked GET go with <paramref name="frames"/>, which are not the queue's.</summary>
    private void ReleasePoll(Outgoing[] frames)
    {
        TaskCompletionSource<Outgoing[]?>? parked;
        lock (_gate) (parked, _pollWaiting) = (_pollWaiting, null);
        parked?.TrySetResult(frames);
    }

    /// <summary>The polling transport is over, its close sent or the session dropped: nothing more is sent on it.</summary>
    private void EndPolling()
    {
        TaskCompletionSource<Outgoing[]?>? parked;
        lock (_gate)
        {
            if (_pollDone is null || _pollEnded) return;
            _pollEnded = true;
            _sealed = true;
            (parked, _pollWaiting) = (_pollWaiting, null);
        }
        DiscardQueuedSends();
        parked?.TrySetResult(null);
        _pollDone.TrySetResult(false);
    }

    /// <summary>The client closed its polling session: it ends now, unless a GET is held, which takes the close.</summary>
    private void EndPollingUnlessPolled()
    {
        lock (_gate)
            if (_pollDone is null || _polled) return;
        EndPolling();
    }

    private bool SwitchTo(ConnectionContext socket, Socket? bare)
    {
        TaskCompletionSource<Outgoing[]?>? parked;
        bool start;
        lock (_gate)
        {
            if (_closing != 0 || _pollEnded) return false;
            UseDirect(bare);
            Volatile.Write(ref _socket, socket);
            _upgrading = false;
            _pollEnded = true;
            (parked, _pollWaiting) = (_pollWaiting, null);
            start = !_pumping && _sends is { Count: > 0 };
            if (start) _pumping = true;
        }
        parked?.TrySetResult(NoopFrames);
        _pollDone!.TrySetResult(true);
        if (start) _ = PumpAsync();
        return true;
    }

    private async Task ReadPostAsync(HttpContext http)
    {
        if (http.Request.ContentLength > _options.MaxPayload)
        {
            await TooLargeAsync(http).ConfigureAwait(false);
            return;
        }
        var reader = http.Request.BodyReader;
        var due = DeadlineWheel.Now + (long)_options.PingTimeout.TotalMilliseconds;
        ReadResult read;
        while (true)
        {
            var pending = reader.ReadAsync();
            if (pending.IsCompleted) read = pending.Result;
            else
            {
                var reading = pending.AsTask();
                try
                {
                    read = await reading.WaitAsync(TimeSpan.FromMilliseconds(Math.Max(1, due - DeadlineWheel.Now))).ConfigureAwait(false);
                }
                catch (TimeoutException)
                {
                    reader.CancelPendingRead();
                    var cancelled = await reading.ConfigureAwait(false);
                    reader.AdvanceTo(cancelled.Buffer.End);
                    // Answered, and the connection closed after the answer rather than waiting for the rest of the body.
                    http.Response.Headers.Connection = "close";
                    await SocketServer.RefuseAsync(http, 3, "Bad request", StatusCodes.Status408RequestTimeout).ConfigureAwait(false);
                    Refuse($"left a POST unfinished for {_options.PingTimeout.TotalSeconds:0.#} s", "poll timeout", WebSocketCloseStatus.PolicyViolation);
                    return;
                }
            }
            if (read.Buffer.Length > _options.MaxPayload)
            {
                reader.AdvanceTo(read.Buffer.End);
                await TooLargeAsync(http).ConfigureAwait(false);
                return;
            }
            if (read.IsCompleted || read.IsCanceled) break;
            reader.AdvanceTo(read.Buffer.Start, read.Buffer.End);
        }

        var length = (int)read.Buffer.Length;
        if (!TakeReceive(length))
        {
            reader.AdvanceTo(read.Buffer.End);
            await SocketServer.RefuseAsync(http, 3, "Bad request").ConfigureAwait(false);
            return;
        }
        var payload = ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
        read.Buffer.CopyTo(payload);
        reader.AdvanceTo(read.Buffer.End);
        // What is read is parsed, not kept: its bytes leave the budget before its events may wait in the queue.
        GiveReceive(length);
        try
        {
            OnPolledPayload(payload.AsMemory(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(payload);
        }
        http.Response.ContentType = "text/html";
        await http.Response.Body.WriteAsync(PostAnswer).ConfigureAwait(false);
    }

    private async Task TooLargeAsync(HttpContext http)
    {
        await SocketServer.RefuseAsync(http, 3, "Payload too large", StatusCodes.Status413PayloadTooLarge).ConfigureAwait(false);
        Refuse($"sent a POST over {_options.MaxPayload} bytes", "payload too large", WebSocketCloseStatus.MessageTooBig);
    }

    /// <summary>The packets of one POST, each a text packet or "b" and a binary message in base64.</summary>
    private void OnPolledPayload(Memory<byte> payload)
    {
        var rest = payload;
        while (Volatile.Read(ref _closing) == 0)
        {
            var at = rest.Span.IndexOf(RecordSeparator);
            var record = at < 0 ? rest : rest[..at];
            if (!OnPolledPacket(record) || at < 0) return;
            rest = rest[(at + 1)..];
        }
    }

    private bool OnPolledPacket(Memory<byte> record)
    {
        if (record.Span is not [(byte)'b', ..]) return OnText(record);
        // Decoded in place: base64 is longer than what it encodes.
        if (Base64.DecodeFromUtf8InPlace(record.Span[1..], out _) != OperationStatus.Done)
            return Refuse("sent a malformed binary packet", "parse error", WebSocketCloseStatus.ProtocolError);
        return OnBinary();
    }

    /// <summary>One small whole text frame of the probe, or null for anything else.</summary>
    private static async Task<string?> ReadProbeAsync(PipeReader input, CancellationToken cancel)
    {
        while (true)
        {
            var result = await input.ReadAsync(cancel).ConfigureAwait(false);
            var (state, text, consumed) = TakeProbe(result.Buffer);
            if (state == ProbeRead.Incomplete && !result.IsCompleted)
            {
                input.AdvanceTo(result.Buffer.Start, result.Buffer.End);
                continue;
            }
            input.AdvanceTo(state == ProbeRead.Read ? consumed : result.Buffer.Start);
            return state == ProbeRead.Read ? text : null;
        }
    }

    private enum ProbeRead
    {
        Incomplete,
        Read,
        Invalid,
    }

    private const int MaxProbeBytes = 16;

    private static (ProbeRead State, string? Text, SequencePosition Consumed) TakeProbe(ReadOnlySequence<byte> buffer)
    {
        var reader = new SequenceReader<byte>(buffer);
        switch (WebSocketFrame.TryRead(ref reader, out var header))
        {
            case WebSocketFrame.HeaderRead.Incomplete:
                return (ProbeRead.Incomplete, null, default);
            case WebSocketFrame.HeaderRead.Invalid:
                return (ProbeRead.Invalid, null, default);
        }
        if (header.Opcode != Opcode.Text || !header.Fin || header.Length > MaxProbeBytes) return (ProbeRead.Invalid, null, default);
        if (reader.Remaining < header.Length) return (ProbeRead.Incomplete, null, default);
        Span<byte> payload = stackalloc byte[(int)header.Length];
        reader.TryCopyTo(payload);
        reader.Advance(payload.Length);
        WebSocketFrame.Unmask(payload, header.Mask, 0);
        return (ProbeRead.Read, System.Text.Encoding.ASCII.GetString(payload), reader.Position);
    }
}
