using System.Net.Sockets;
using QV.UNet.Impl;

namespace QV.UNet.TCPService;

public sealed partial class TCPChannel
{
    // ---- send path ----

    private void StartSend()
    {
        if (!core.IsReceivingState || socket == null || outArgs == null) return;
        try
        {
            outArgs.SetBuffer(core.SendStream.GetBuffer(), (int)core.SendStream.Position, (int)(core.SendStream.Length - core.SendStream.Position));
        }
        catch (Exception e)
        {
            throw new UNetException(e.Message, e);
        }
        try
        {
            if (!socket.SendAsync(outArgs)) OnSendCompleted(outArgs);
        }
        catch (SocketException e)
        {
            HandleSocketError((int)e.SocketErrorCode, "Begin send data socket error. " + e.Message);
        }
        catch (Exception e) when (e is not UNetException)
        {
            core.Error(UNetErrorCode.BeginSendError, "Begin send data failed. " + e.Message);
        }
    }

    private void OnSendCompleted(SocketAsyncEventArgs args)
    {
        if (!core.IsReceivingState || socket == null || !ReferenceEquals(args, outArgs)) return;
        if (args.SocketError != SocketError.Success)
        {
            HandleSocketError((int)args.SocketError, "Socket send complete, Error !");
            return;
        }
        if (args.BytesTransferred == 0)
        {
            HandleZeroBytes(receive: false);
            return;
        }
        core.SendStream.Position += args.BytesTransferred;
        if (core.SendStream.Position < core.SendStream.Length) StartSend();
        else core.SendStream.SetLength(0);
    }

    // ---- receive path ----

    /// <summary>
    /// Receives what the socket has. With <paramref name="post"/> false nothing is left outstanding when
    /// the socket has nothing to read: the network thread polls it while awake and posts a receive only
    /// before it sleeps, so a reply that comes while it is awake is read without a platform thread's hop.
    /// </summary>
    private void StartReceive(bool post = true)
    {
        receivePaused = false;
        receiveIdle = false;
        while (core.IsReceivingState && socket != null && innArgs != null)
        {
            if (core.BacklogFull)
            {
                // The peer waits in its own buffers until a tick has handled what was received.
                receivePaused = true;
                return;
            }
            if (!post && !Readable(socket))
            {
                receiveIdle = true;
                return;
            }
            if (!core.TryGetReceiveWindow(out var window)) return;
            try
            {
                innArgs.SetBuffer(window.Array, window.Offset, window.Count);
            }
            catch (Exception e)
            {
                throw new UNetException(e.Message, e);
            }
            bool pending;
            try
            {
                pending = socket.ReceiveAsync(innArgs);
            }
            catch (SocketException e)
            {
                HandleSocketError((int)e.SocketErrorCode, "Begin receive socket error : " + e.Message);
                return;
            }
            catch (Exception e)
            {
                core.Error(UNetErrorCode.ExceptionError, "Begin receive error : " + e.Message);
                return;
            }
            if (pending || !ProcessReceive(innArgs)) return;
        }
    }

    /// <summary>Bytes, an end of stream or an error to read (the receive then reports the last two).</summary>
    private static bool Readable(Socket s)
    {
        try
        {
            return s.Poll(0, SelectMode.SelectRead);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return true;
        }
    }

    /// <summary>Network thread: whether an unposted receive has something to read now.</summary>
    internal bool ReceiveReady => receiveIdle && socket is { } s && Readable(s);

    /// <summary>Network thread, before it sleeps: a receive whose completion wakes it.</summary>
    internal void PostReceive()
    {
        if (receiveIdle) StartReceive(post: true);
    }

    /// <summary>Handles a finished receive; true when the next receive should start.</summary>
    private bool ProcessReceive(SocketAsyncEventArgs args)
    {
        if (socket == null || !core.IsReceivingState || !ReferenceEquals(args, innArgs)) return false;
        if (args.SocketError != SocketError.Success)
        {
            HandleSocketError((int)args.SocketError, "Socket receive complete, Error!");
            return false;
        }
        if (args.BytesTransferred == 0)
        {
            HandleZeroBytes(receive: true);
            return false;
        }
        core.ReceiveBuffer.MoveWritePosition(args.BytesTransferred);
        return core.CutReceivedFrames();
    }
}
