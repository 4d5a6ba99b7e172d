using System.Net.WebSockets;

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
    /// the caller's thread: it copies the frame into the transport's pipe and returns as soon as the flush would
    /// wait, so the caller never blocks on the socket and the frame takes no extra hop through the thread pool.</summary>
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

    /// <summary>Writes what is queued, flushing every <see cref="FlushBytes"/>; only one pump runs at a time, and it
    /// ends when the queue is empty.</summary>
    private async Task PumpAsync()
    {
        var socket = _socket!;
        var output = socket.Transport.Output;
        var drained = false;
        try
        {
            while (true)
            {
                var batch = 0L;
                var closes = false;
                while (batch < FlushBytes && TakeNextSend(out var frame))
                {
                    WebSocketFrame.Write(output, frame.Opcode, frame.Payload);
                    batch += frame.Payload.Length;
                    closes = frame.Opcode == Opcode.Close;
                    if (closes) break;
                }
                var flushed = await output.FlushAsync().ConfigureAwait(false);
                if (closes)
                {
                    // The closing handshake is sent: no more reading either.
                    socket.Transport.Input.CancelPendingRead();
                    return;
                }
                if (flushed.IsCompleted || flushed.IsCanceled) return;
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
