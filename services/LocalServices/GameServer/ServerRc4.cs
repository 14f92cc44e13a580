namespace LocalServices.GameServer;

/// <summary>
/// The server's own RC4 (kept apart from the client's, so one mistake cannot hide in both): a state
/// table set up from the key, then the output stream XORed over the data, from the start every call.
/// </summary>
public static class ServerRc4
{
    public static byte[] Apply(byte[] key, ReadOnlySpan<byte> data)
    {
        if (key.Length == 0) throw new ArgumentException("empty RC4 key", nameof(key));
        var state = new byte[256];
        for (int n = 0; n < state.Length; n++) state[n] = (byte)n;
        int b = 0;
        for (int a = 0; a < 256; a++)
        {
            b = (b + state[a] + key[a % key.Length]) % 256;
            byte swap = state[a];
            state[a] = state[b];
            state[b] = swap;
        }
        var output = new byte[data.Length];
        int x = 0, y = 0;
        for (int n = 0; n < data.Length; n++)
        {
            x = (x + 1) % 256;
            y = (y + state[x]) % 256;
            byte swap = state[x];
            state[x] = state[y];
            state[y] = swap;
            output[n] = (byte)(data[n] ^ state[(state[x] + state[y]) % 256]);
        }
        return output;
    }
}
