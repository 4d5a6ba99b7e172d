using System.Buffers;
using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Text.Unicode;
using Server.Events;

namespace Server.Realtime;

public sealed partial class SocketConnection
{
    // The message being received: a pooled buffer from its first frame to its last, returned as soon as it is read.
    private byte[]? _message;
    private int _messageLength;
    private Opcode _messageOpcode;
    private bool _inMessage;
    private FrameHeader _frame;
    private long _frameRead;
    private bool _inFrame;
    private long _messageCharged;

    /// <summary>Bytes held for this connection on the receiving side: the message being received and the events
    /// waiting for their handlers.</summary>
    private long _receiveHeld;

    /// <summary>Binary messages still to come for the binary packet read last, and the event it named.</summary>
    private int _attachmentsDue;
    private string? _binaryEvent;
    private bool _binaryLogged;

    // Refused for what it sent within the protocol (too much, too big), a peer is read on, what it still sends passed
    // over, until its own close frame, the close deadline or DrainBytes: a socket closed with bytes unread is reset,
    // and the reset can reach a peer still sending before the close frame that says why. A peer that sends on past
    // that is not reading, and a peer that broke the protocol is not read on at all.
    private const long DrainBytes = 1 << 20;
    private bool _draining;
    private long _drainSkip;
    private long _drainLeft = DrainBytes;

    private Queue<(IncomingPacket Packet, long Cost)>? _events;
    private bool _handling;
    private TaskCompletionSource? _handlersIdle;

    private async Task ReadLoopAsync()
    {
        var input = _socket!.Transport.Input;
        while (true)
        {
            // Kestrel reads the socket with a zero-byte read first, so an idle connection holds no buffer here.
            var result = await input.ReadAsync().ConfigureAwait(false);
            var reader = new SequenceReader<byte>(result.Buffer);
            var more = _draining ? Drain(ref reader) : Receive(ref reader) || (_draining && Drain(ref reader));
            input.AdvanceTo(reader.Position, result.Buffer.End);
            if (!more || result.IsCompleted || result.IsCanceled) return;
        }
    }

    /// <summary>Takes every whole frame there is; false when the connection is to stop reading.</summary>
    private bool Receive(ref SequenceReader<byte> reader)
    {
        Span<byte> control = stackalloc byte[WebSocketFrame.MaxControlPayload];
        while (true)
        {
            if (!_inFrame)
            {
                switch (WebSocketFrame.TryRead(ref reader, out var header))
                {
                    case WebSocketFrame.HeaderRead.Incomplete:
                        return true;
                    case WebSocketFrame.HeaderRead.Invalid:
                        return Refuse("sent a malformed frame", "parse error", WebSocketCloseStatus.ProtocolError);
                }
                if (header.IsControl)
                {
                    var payload = control[..(int)header.Length];
                    reader.TryCopyTo(payload);
                    reader.Advance(payload.Length);
                    WebSocketFrame.Unmask(payload, header.Mask, 0);
                    if (!OnControl(header.Opcode, payload)) return false;
                    continue;
                }
                if (!BeginFrame(header)) return false;
            }

            var take = (int)Math.Min(reader.Remaining, _frame.Length - _frameRead);
            if (take > 0)
            {
                var target = _message.AsSpan(_messageLength, take);
                reader.TryCopyTo(target);
                reader.Advance(take);
                WebSocketFrame.Unmask(target, _frame.Mask, _frameRead);
                _messageLength += take;
                _frameRead += take;
            }
            if (_frameRead < _frame.Length) return true;
            _inFrame = false;
            if (_frame.Fin && !OnMessage()) return false;
        }
    }

    /// <summary>Passes over what a refused peer still sends; false at its close frame, or once it has sent too much.</summary>
    private bool Drain(ref SequenceReader<byte> reader)
    {
        var from = reader.Consumed;
        var more = PassOver(ref reader);
        _drainLeft -= reader.Consumed - from;
        return more && _drainLeft > 0;
    }

    private bool PassOver(ref SequenceReader<byte> reader)
    {
        while (true)
        {
            if (_drainSkip > 0)
            {
                var take = Math.Min(reader.Remaining, _drainSkip);
                reader.Advance(take);
                _drainSkip -= take;
                if (_drainSkip > 0) return true;
            }
            switch (WebSocketFrame.TryRead(ref reader, out var header))
            {
                case WebSocketFrame.HeaderRead.Incomplete:
                    return true;
                case WebSocketFrame.HeaderRead.Invalid:
                    return false;
            }
            if (header.Opcode == Opcode.Close) return false;
            _drainSkip = header.Length;
        }
    }

    private bool BeginFrame(FrameHeader header)
    {
        // Refused, the frame's payload is still to come and is passed over.
        _drainSkip = header.Length;
        if (header.Opcode == Opcode.Continuation ? !_inMessage : _inMessage)
            return Refuse("sent a frame out of sequence", "parse error", WebSocketCloseStatus.ProtocolError);
        if (!_inMessage)
        {
            _inMessage = true;
            _messageOpcode = header.Opcode;
            _messageLength = 0;
        }
        var total = _messageLength + header.Length;
        if (total > _options.MaxPayload)
            return Refuse($"sent a message over {_options.MaxPayload} bytes", "payload too large", WebSocketCloseStatus.MessageTooBig);
        if (!TakeReceive(header.Length)) return false;
        _messageCharged += header.Length;
        if (total > (_message?.Length ?? 0))
        {
            var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Max(total, Math.Min(2L * (_message?.Length ?? 0), _options.MaxPayload)));
            if (_message is not null)
            {
                _message.AsSpan(0, _messageLength).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(_message);
            }
            _message = bigger;
        }
        _drainSkip = 0;
        _frame = header;
        _frameRead = 0;
        _inFrame = true;
        return true;
    }

    private bool OnControl(Opcode opcode, ReadOnlySpan<byte> payload)
    {
        switch (opcode)
        {
            case Opcode.Ping:
                // The protocol has the answer carry the ping's bytes back; they are at most 125.
                Enqueue(new Outgoing(payload.ToArray(), Opcode.Pong));
                return true;
            case Opcode.Pong:
                return true;
            default:
                if (payload.Length == 1 || (payload.Length >= 2 && !IsValidCloseCode(BinaryPrimitives.ReadUInt16BigEndian(payload))))
                    return Refuse("sent a malformed close frame", "parse error", WebSocketCloseStatus.ProtocolError);
                // The answer carries our own status, not the peer's bytes.
                Close("transport close", WebSocketCloseStatus.NormalClosure, discardQueued: false);
                return false;
        }
    }

    private static bool IsValidCloseCode(int code) => code is >= 1000 and <= 1003 or >= 1007 and <= 1014 or >= 3000 and <= 4999;

    private bool OnMessage()
    {
        var length = _messageLength;
        var message = (_message ?? []).AsMemory(0, length);
        // What is read is parsed, not kept: its bytes leave the budget before its event may wait in the queue.
        GiveReceive(_messageCharged);
        _messageCharged = 0;
        try
        {
            if (Volatile.Read(ref _closing) != 0) return true;
            return _messageOpcode == Opcode.Text ? OnText(message) : OnBinary();
        }
        finally
        {
            ReleaseMessage();
        }
    }

    /// <summary>One text message of the transport, whichever carried it; false when it ends the connection.</summary>
    private bool OnText(ReadOnlyMemory<byte> message)
    {
        if (!Utf8.IsValid(message.Span))
            return Refuse("sent a malformed packet that is not UTF-8", "parse error", WebSocketCloseStatus.InvalidPayloadData);
        if (!PacketReader.TryRead(message, out var packet))
            return Refuse("sent a malformed packet", "parse error", WebSocketCloseStatus.ProtocolError);
        if (_attachmentsDue > 0)
            return Refuse("sent a malformed packet amid the attachments of another", "parse error", WebSocketCloseStatus.ProtocolError);
        return OnPacket(packet, message.Length);
    }

    /// <summary>One binary message: an attachment of the binary packet before it. The events of our protocol are
    /// text, so a binary event is read to its end and passed over, and the connection goes on.</summary>
    private bool OnBinary()
    {
        if (_attachmentsDue == 0)
            return Refuse("sent a malformed packet: a binary message that no packet announced", "parse error", WebSocketCloseStatus.ProtocolError);
        if (--_attachmentsDue > 0) return true;
        if (!_binaryLogged)
        {
            _binaryLogged = true;
            _server.Log($"realtime: {Id} from {RemoteAddress} sent \"{LogText.Clean(_binaryEvent ?? "(an ack)")}\" with binary attachments, which no handler takes; passed over");
        }
        _binaryEvent = null;
        return true;
    }

    /// <summary>Gives the message buffer back to the pool and what it was charged back to the budgets.</summary>
    private void ReleaseMessage()
    {
        if (_message is not null) ArrayPool<byte>.Shared.Return(_message);
        _message = null;
        GiveReceive(_messageCharged);
        _messageCharged = 0;
        _inMessage = _inFrame = false;
        _messageLength = 0;
    }

    /// <summary>False when the packet ends the connection.</summary>
    private bool OnPacket(IncomingPacket packet, int length)
    {
        switch (packet.Kind)
        {
            case IncomingKind.Ping:
                if (packet.PingProbe.Length > _options.MaxPingBytes)
                    return Refuse($"sent a ping of {length} bytes, over {_options.MaxPingBytes}", "ping too large", WebSocketCloseStatus.PolicyViolation);
                Send(PacketWriter.Pong(packet.PingProbe.Span));
                return true;
            case IncomingKind.Pong:
                _server.Wheel.Update(this, DeadlineWheel.Now, static (c, now) => c.Ponged(now));
                return true;
            case IncomingKind.Noop:
                return true;
            case IncomingKind.Close:
                Close("client close", WebSocketCloseStatus.NormalClosure, discardQueued: false);
                EndPollingUnlessPolled();
                return false;
            case IncomingKind.Connect:
                if (length > _options.MaxConnectBytes)
                    return Refuse($"sent a connect of {length} bytes, over {_options.MaxConnectBytes}", "connect too large", WebSocketCloseStatus.PolicyViolation);
                if (!PacketWriter.IsPlainNamespace(packet.Namespace))
                    return Refuse("asked for a namespace that is not a plain name", "parse error", WebSocketCloseStatus.PolicyViolation);
                Join(packet);
                return true;
            case IncomingKind.Disconnect when packet.Namespace == "/":
                Leave();
                return true;
            case IncomingKind.Binary:
                _attachmentsDue = packet.Attachments;
                _binaryEvent = packet.EventName;
                return true;
            case IncomingKind.Event when packet.Namespace == "/" && Volatile.Read(ref _joined) == 1:
                return OnEvent(packet, length);
            case IncomingKind.Ack when packet.Namespace == "/":
                OnAck(packet);
                return true;
            default:
                // Packets for a namespace this client has not joined are dropped, as the protocol allows.
                return true;
        }
    }

    /// <summary>Runs the event's handler on the reading thread when no other is running and it finishes at once, as
    /// most do; otherwise it waits its turn behind the running one while reading goes on.</summary>
    private bool OnEvent(IncomingPacket packet, int length)
    {
        // Charged before it is known whether the event waits, so that the queue is never left holding an event
        // that the running handler has already stopped looking for.
        var cost = length + QueuedOverhead;
        if (!TakeReceive(cost)) return false;
        bool inline;
        lock (_gate)
        {
            inline = !_handling;
            if (inline) _handling = true;
            else (_events ??= new()).Enqueue((packet, cost));
        }
        if (!inline) return true;
        GiveReceive(cost);
        var running = HandleAsync(packet);
        while (running.IsCompleted)
        {
            running.GetAwaiter().GetResult();
            if (!TakeNextEvent(out packet)) return true;
            running = HandleAsync(packet);
        }
        _ = DrainEventsAsync(running);
        return true;
    }

    private async Task DrainEventsAsync(ValueTask running)
    {
        await running.ConfigureAwait(false);
        while (TakeNextEvent(out var packet))
            await HandleAsync(packet).ConfigureAwait(false);
    }

    /// <summary>The next queued event, or false with handling marked done when there is none.</summary>
    private bool TakeNextEvent(out IncomingPacket packet)
    {
        TaskCompletionSource? idle = null;
        long cost = 0;
        var taken = false;
        lock (_gate)
        {
            if (_events is { Count: > 0 } events)
            {
                (packet, cost) = events.Dequeue();
                taken = true;
            }
            else
            {
                packet = default;
                _handling = false;
                _events = null;
                idle = _handlersIdle;
                _handlersIdle = null;
            }
        }
        GiveReceive(cost);
        idle?.TrySetResult();
        return taken;
    }

    private async ValueTask HandleAsync(IncomingPacket packet)
    {
        var handler = _server.FindHandler(packet.EventName!);
        if (handler is null) return;
        try
        {
            var result = await handler(this, packet.Data).ConfigureAwait(false);
            if (packet.AckId is { } id) Send(PacketWriter.Ack(id, result));
        }
        catch (Exception e)
        {
            _server.Log($"realtime: handler of \"{packet.EventName}\" failed for {Id}: {e}");
        }
    }

    private void DropQueuedEvents()
    {
        long dropped = 0;
        lock (_gate)
        {
            if (_events is null) return;
            foreach (var (_, cost) in _events) dropped += cost;
            _events.Clear();
        }
        GiveReceive(dropped);
    }

    private Task HandlersIdleAsync()
    {
        lock (_gate)
            return _handling ? (_handlersIdle ??= new(TaskCreationOptions.RunContinuationsAsynchronously)).Task : Task.CompletedTask;
    }

    private bool TakeReceive(long bytes)
    {
        var held = Interlocked.Add(ref _receiveHeld, bytes);
        var over = held > _options.ReceiveQueueBytes ? "receive"
            : !_server.Budget.TryTake(bytes, held + Volatile.Read(ref _sendHeld), _server.Held) ? "server"
            : null;
        if (over is null) return true;
        Interlocked.Add(ref _receiveHeld, -bytes);
        lock (_gate)
        {
            if (_overBudget) return false;
            _overBudget = true;
        }
        return over == "receive"
            ? Refuse($"has over {_options.ReceiveQueueBytes} bytes waiting to be handled", "receive queue overflow", WebSocketCloseStatus.PolicyViolation)
            : Refuse($"holds more than its share of the server's {_options.ServerQueueBytes} queued bytes", "server queue overflow", WebSocketCloseStatus.PolicyViolation);
    }

    private void GiveReceive(long bytes)
    {
        if (bytes == 0) return;
        Interlocked.Add(ref _receiveHeld, -bytes);
        _server.Budget.Give(bytes);
    }
}
