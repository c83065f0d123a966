/*
 * Receives messages over real UDP and keeps the exact bytes of each value, so tests can check the
 * encoding and not just the decoded tree. The receive handler decompresses a packet, parses it
 * with WireNode.Read into Received, and sends back the Script's answer if the message carries a
 * non-zero msgId. WireNode is a separate small reader of the binary form, independent of the
 * JsonBinary decoder used for routing the answer. Nothing is handled until Poll is called, so
 * handler and test share one thread.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text;
using FishTable.Json;
using FishTable.Net;
using LiteNetLib;
using Buffer = FishTable.Net.Buffer;

namespace FishTable.Protocol.Tests;

/// <summary>One node of the binary tree form as it came off the wire: its tag byte, raw bytes, and its members or elements.</summary>
public sealed record WireNode(byte Tag, byte[] Bytes, List<(string Key, WireNode Value)> Members, List<WireNode> Elements)
{
    /// <summary>
    /// Throws when the key is absent, and gives the first match if a key occurs twice.
    /// </summary>
    public WireNode this[string key] => Members.First(m => m.Key == key).Value;

    public static WireNode Read(byte[] b)
    {
        int pos = 0;
        return Node(b, ref pos);
    }

    static WireNode Node(byte[] b, ref int pos)
    {
        // Remembers where the tag byte sits, so that Bytes covers tag, length and content, nested
        // nodes included.
        int start = pos;
        byte tag = b[pos++];
        var members = new List<(string, WireNode)>();
        var elements = new List<WireNode>();
        switch (tag)
        {
            case 1:
                {
                    int n = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos));
                    pos += 4;
                    for (int i = 0; i < n; i++)
                    {
                        elements.Add(Node(b, ref pos));
                    }

                    break;
                }
            case 2:
                {
                    int n = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos));
                    pos += 4;
                    for (int i = 0; i < n; i++)
                    {
                        string key = Text(b, ref pos);
                        members.Add((key, Node(b, ref pos)));
                    }

                    break;
                }
            case 3: Text(b, ref pos); break;
            // Fixed-size values are skipped here, not decoded; their content stays readable in
            // Bytes.
            case 4: case 7: pos += 4; break;
            case 5: case 8: pos += 8; break;
            case 6: case 9: pos += 1; break;
            case 10: pos += 2; break;
            default: throw new InvalidDataException("tag " + tag);
        }

        return new WireNode(tag, b[start..pos], members, elements);
    }

    static string Text(byte[] b, ref int pos)
    {
        int len = 0;
        int shift = 0;
        while (true)
        {
            // The length comes in groups of seven bits, lowest first, with the high bit meaning
            // more follow: AC 02 gives 44 + (2 << 7) = 300.
            byte x = b[pos++];
            len |= (x & 0x7f) << shift;
            if ((x & 0x80) == 0)
            {
                break;
            }

            shift += 7;
        }

        string s = Encoding.UTF8.GetString(b, pos, len);
        pos += len;
        return s;
    }
}

/// <summary>A bare reliable-UDP server that keeps the binary form of every message it receives and answers from a script.</summary>
public sealed class RecordingPeer : IDisposable
{
    readonly NetManager manager;
    public readonly List<WireNode> Received = new();

    /// <summary>The answer's data for a request, by route.</summary>
    public Func<string, JSONNode?> Script = _ => new JSONClass { ["ok"] = true };

    public RecordingPeer()
    {
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += r => r.AcceptIfKey(NetSettings.ConnectionKey);
        listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            // The bytes are copied out before Recycle, because the reader may be reused after it.
            byte[] raw = reader.GetRemainingBytes();
            reader.Recycle();
            byte[] binary = ChunkedLz4.DecodeToArray(raw);
            WireNode env = WireNode.Read(binary);
            Received.Add(env);
            JSONNode tree = JsonBinary.Deserialize(binary);
            // A msgId of 0 marks a notification, which is recorded but gets no answer.
            int msgId = Envelope.MsgId(tree);
            if (msgId != 0)
            {
                Buffer answer = WireCodec.EncodeA(Envelope.Answer(Script(Envelope.Route(tree) ?? ""), msgId));
                peer.Send(answer.ByteBuffer, answer.Start, answer.Length, DeliveryMethod.ReliableOrdered);
                answer.Free();
            }
        };
        manager = new NetManager(listener);
        // Port 0 lets the system pick a free port, which Port then reports.
        manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
    }

    public int Port => manager.LocalPort;

    public void Poll() => manager.PollEvents();

    public void Dispose() => manager.Stop();
}
