using System.Buffers;
using System.IO.Pipelines;
using System.Net.Sockets;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Connections;

namespace Server.Realtime;

public sealed partial class SocketConnection
{
    /// <summary>Frames written to the socket between two flushes.</summary>
    private const int FlushBytes = 64 * 1024;

    /// <summary>A queue that grew past this many frames is shrunk once it empties, so a burst is not held for ever.</summary>
    private const int KeptQueueLength = 32;

    private readonly record struct Outgoing(byte[] Payload, Opcode Opcode)
    {
        public long Cost => Payload.Length + QueuedOverhead;
    }

    /// <summary>The socket itself, while frames are written straight to it: from the handshake until it first takes
    /// less than it was given. Touched only by the pump, and before one is started.</summary>
    private Socket? _direct;

    private Queue<Outgoing>? _sends;
    private int _sendsPeak;
    private long _sendHeld;
    private bool _pumping;
    private bool _sealed;
    private TaskCompletionSource? _sendsIdle;

    /// <summary>Set by the first thing found over a budget, so that one line is logged however many frames find it so.</summary>
    private bool _overBudget;

    /// <summary>Queues a frame already encoded, possibly shared with other connections.</summary>
    internal bool Send(byte[] frame) => Enqueue(new Outgoing(frame, Opcode.Text));

    /// <summary>Queues a frame of a broadcast. When the connection's pump was idle, <paramref name="pump"/> says the
    /// caller must start it (<see cref="PumpNow"/>), which a broadcast does for a whole slice of connections at once.</summary>
    internal bool QueueShared(byte[] frame, out bool pump)
    {
        pump = false;
        return IsConnected && TryQueue(new Outgoing(frame, Opcode.Text), closing: false, out pump);
    }

    /// <summary>Runs the pump on this thread until the socket would block, then goes on wherever the flush completes;
    /// on long-polling, hands what is queued to the request waiting for it.</summary>
    internal void PumpNow()
    {
        if (Volatile.Read(ref _socket) is null) OfferToPoll();
        else _ = PumpAsync();
    }

    /// <summary>Queues a frame within the budgets; a connection over them is dropped. Frames of a closing connection
    /// pass only when <paramref name="closing"/>: its last words and the close frame itself. An idle pump is run on
    /// the caller's thread: it writes the frame to the socket (or copies it into the transport's pipe) and returns as
    /// soon as that would wait, so the caller never blocks on the socket and the frame takes no extra hop through a
    /// thread pool.</summary>
    private bool Enqueue(Outgoing frame, bool closing = false)
    {
        if (!TryQueue(frame, closing, out var start)) return false;
        if (start) PumpNow();
        return true;
    }

    /// <summary>Queues the frame, or drops the connection when it is over a budget; <paramref name="start"/> when the
    /// pump is now this caller's to start.</summary>
    private bool TryQueue(Outgoing frame, bool closing, out bool start)
    {
        start = false;
        var cost = frame.Cost;
        string? over = null;
        lock (_gate)
        {
            if (_sealed || (_closing != 0 && !closing)) return false;
            if (closing)
                _server.Budget.Take(cost);
            else if (_sendHeld > 0 && _sendHeld + cost > _options.SendQueueBytes)
                over = "send";
            else if (!_server.Budget.TryTake(cost, _sendHeld + Volatile.Read(ref _receiveHeld), _server.Held))
                over = "server";
            if (over is not null)
            {
                if (_overBudget) return false;
                _overBudget = true;
            }
            else
            {
                var sends = _sends ??= new();
                sends.Enqueue(frame);
                _sendsPeak = Math.Max(_sendsPeak, sends.Count);
                _sendHeld += cost;
                if (frame.Opcode == Opcode.Close) _sealed = true;
            }
            start = over is null && !_pumping;
            if (start) _pumping = true;
        }
        if (over == "send")
        {
            _server.Log($"realtime: {Id} from {RemoteAddress} fell {_options.SendQueueBytes} bytes behind, disconnected");
            Abort("send queue overflow");
            return false;
        }
        if (over == "server")
        {
            _server.Log($"realtime: {Id} from {RemoteAddress} holds more than its share of the server's {_options.ServerQueueBytes} queued bytes, disconnected");
            Abort("server queue overflow");
            return false;
        }
        return true;
    }

    private void EnqueueClose(WebSocketCloseStatus status) =>
        Enqueue(new Outgoing(WebSocketFrame.ClosePayload(status), Opcode.Close), closing: true);

    /// <summary>Writes what is queued, <see cref="FlushBytes"/> at a time; only one pump runs at a time, and it ends
    /// when the queue is empty.</summary>
    private async Task PumpAsync()
    {
        var socket = _socket!;
        var drained = false;
        try
        {
            while (true)
            {
                var written = _direct is { } direct ? SendQueued(direct) : WriteQueued(socket.Transport.Output);
                if (written == Written.Gone) return;
                var flushed = await FlushPipeAsync().ConfigureAwait(false);
                if (written == Written.Closed)
                {
                    // The closing handshake is sent: no more reading either, unless a refused peer is read on.
                    if (!Volatile.Read(ref _draining)) socket.Transport.Input.CancelPendingRead();
                    return;
                }
                if (!flushed) return;
                lock (_gate)
                {
                    if (_sends is not { Count: > 0 })
                    {
                        drained = true;
                        EndPump();
                        return;
                    }
                }
            }
        }
        catch (Exception e) when (IsTransportEnd(e))
        {
        }
        finally
        {
            if (!drained)
            {
                // The socket is gone or the close frame is out: nothing more will be written.
                lock (_gate) _sealed = true;
                DiscardQueuedSends();
                lock (_gate) EndPump();
            }
        }
    }

    private enum Written
    {
        Frames,
        /// <summary>The close frame is among them: nothing more is to be written.</summary>
        Closed,
        /// <summary>The connection is gone.</summary>
        Gone,
    }

    /// <summary>Copies queued frames into the pipe, up to about <see cref="FlushBytes"/>, for the caller to flush.</summary>
    private Written WriteQueued(PipeWriter output)
    {
        var batch = 0L;
        while (batch < FlushBytes && TakeNextSend(out var frame))
        {
            WebSocketFrame.Write(output, frame.Opcode, frame.Payload);
            batch += frame.Payload.Length;
            if (frame.Opcode == Opcode.Close) return Written.Closed;
        }
        return Written.Frames;
    }

    /// <summary>Sends queued frames, up to about <see cref="FlushBytes"/>, in one write straight on the socket.</summary>
    private Written SendQueued(Socket direct)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(FlushBytes);
        try
        {
            var length = 0;
            var written = Written.Frames;
            while (length < FlushBytes && TakeNextSend(out var frame))
            {
                var end = length + WebSocketFrame.Size(frame.Payload.Length);
                if (end > buffer.Length)
                {
                    var bigger = ArrayPool<byte>.Shared.Rent(end);
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                length += WebSocketFrame.Write(buffer.AsSpan(length), frame.Opcode, frame.Payload);
                if (frame.Opcode == Opcode.Close)
                {
                    written = Written.Closed;
                    break;
                }
            }
            return WriteOut(buffer.AsSpan(0, length)) ? written : Written.Gone;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Sends from the pump's own thread what the socket takes at once, which is all of it unless the peer
    /// falls behind. From the first write it does not take whole, the rest and everything after go through the
    /// transport's pipe, where its flow control and the listener's send deadline apply as to any connection; the pipe
    /// is empty until then, so the bytes keep their order. False, with the connection aborted, when the socket
    /// failed.</summary>
    private bool WriteOut(ReadOnlySpan<byte> bytes)
    {
        if (_direct is not { } direct)
        {
            _socket!.Transport.Output.Write(bytes);
            return true;
        }
        var sent = direct.Send(bytes, SocketFlags.None, out var error);
        if (error == SocketError.WouldBlock) sent = 0;
        else if (error != SocketError.Success)
        {
            _socket!.Abort(new ConnectionAbortedException($"send failed: {error}"));
            return false;
        }
        if (sent == bytes.Length) return true;
        _direct = null;
        _socket!.Transport.Output.Write(bytes[sent..]);
        return true;
    }

    /// <summary>Flushes the pipe when the frames go through it; false when the connection is gone.</summary>
    private async ValueTask<bool> FlushPipeAsync()
    {
        if (_direct is not null) return true;
        var flushed = await _socket!.Transport.Output.FlushAsync().ConfigureAwait(false);
        return !flushed.IsCompleted && !flushed.IsCanceled;
    }

    /// <summary>Frames go straight on <paramref name="bare"/> from now on, when there is one.</summary>
    private void UseDirect(Socket? bare)
    {
        if (bare is null) return;
        try
        {
            // Kestrel's own reads and writes on it are asynchronous and do not mind; ours must never block the thread.
            bare.Blocking = false;
        }
        catch (ObjectDisposedException)
        {
            // Already gone: the pipe finds that out as well.
            return;
        }
        _direct = bare;
    }

    private bool TakeNextSend(out Outgoing frame)
    {
        lock (_gate)
        {
            if (_sends is not { Count: > 0 } sends)
            {
                frame = default;
                return false;
            }
            frame = sends.Dequeue();
            _sendHeld -= frame.Cost;
        }
        _server.Budget.Give(frame.Cost);
        return true;
    }

    /// <summary>Under the gate: the pump stops, and whoever waits for the sends is told.</summary>
    private void EndPump()
    {
        _pumping = false;
        if (_sendsPeak > KeptQueueLength) _sends = null;
        _sendsPeak = 0;
        _sendsIdle?.TrySetResult();
        _sendsIdle = null;
    }

    private void DiscardQueuedSends()
    {
        long dropped;
        lock (_gate)
        {
            dropped = _sendHeld;
            _sendHeld = 0;
            _sends?.Clear();
        }
        _server.Budget.Give(dropped);
    }

    private Task SendsIdleAsync()
    {
        lock (_gate)
            return _pumping ? (_sendsIdle ??= new(TaskCreationOptions.RunContinuationsAsynchronously)).Task : Task.CompletedTask;
    }
}
