using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Encodings.Web;
using Orvane.Protocol;

namespace Orvane.Server.Protocol;

/// <summary>
/// The accepted login's LoginInfoV2Response written straight to the response as it is produced. A big
/// account's reply is some megabytes (up to 25 slots of 256 KB, each escaped twice: once inside its
/// PartidaSlot, once inside the Partidas text); building it as strings made several copies of that on
/// the large-object heap per login, and the collections they caused stalled every other exchange. Here
/// each slot's text is escaped in small pieces into the pipe, which is flushed slot by slot. The bytes are
/// the ones WireJson would write (same encoder, same member order).
/// </summary>
internal sealed class AcceptedLoginReply(string id, StoredSlots slots, string cgs, string purchases, string reward, string adverts, string prizePrices, string cgPrices) : IResult
{
    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    public async Task ExecuteAsync(HttpContext http)
    {
        try
        {
            await WriteAsync(http);
        }
        finally
        {
            // The slot buffers go back to the pool once the reply is written (or the client went away).
            slots.Dispose();
        }
    }

    private async Task WriteAsync(HttpContext http)
    {
        http.Response.StatusCode = 200;
        http.Response.ContentType = "application/json; charset=utf-8";
        PipeWriter pipe = http.Response.BodyWriter;
        var raw = new RawSink(pipe);
        var text = new EscapingSink(raw);
        raw.Ascii("{\"" + Members.Answer + "\":\"" + Words.Ok + "\",\"" + Members.AccountId + "\":\"");
        text.Chars(id);
        raw.Ascii("\",\"" + Members.Saves + "\":\"");
        if (slots.Count > 0)
        {
            // The array text, itself escaped as the Partidas string; each Datos escaped once more inside it.
            var datos = new EscapingSink(text);
            text.Ascii("[");
            for (int i = 0; i < slots.Count; i++)
            {
                text.Ascii(i == 0 ? "{\"" + Members.Slot + "\":\"" : ",{\"" + Members.Slot + "\":\"");
                datos.Chars(slots.Slot(i).ToString(System.Globalization.CultureInfo.InvariantCulture));
                text.Ascii("\",\"" + Members.SlotData + "\":\"");
                // Stored as posted, so valid UTF-8: handed on in pieces that end on whole characters.
                datos.Utf8Pieces(slots.Data(i));
                text.Ascii("\"}");
                var flushed = await pipe.FlushAsync(http.RequestAborted);
                if (flushed.IsCanceled || flushed.IsCompleted) return;
            }
            text.Ascii("]");
        }
        raw.Ascii("\",\"" + Members.Cgs + "\":\"");
        text.Chars(cgs);
        raw.Ascii("\",\"" + Members.Purchases + "\":\"");
        text.Chars(purchases);
        raw.Ascii("\",\"" + Members.Reward + "\":\"");
        text.Chars(reward);
        raw.Ascii("\",\"" + Members.AdvertCount + "\":\"");
        text.Chars(adverts);
        raw.Ascii("\",\"" + Members.PrizePrices + "\":\"");
        text.Chars(prizePrices);
        raw.Ascii("\",\"" + Members.CgPrices + "\":\"");
        text.Chars(cgPrices);
        raw.Ascii("\"}");
        await pipe.FlushAsync(http.RequestAborted);
    }

    /// <summary>Somewhere UTF-8 goes: the pipe itself, or an escaper in front of it.</summary>
    internal abstract class Sink
    {
        private const int CharChunk = 4096;

        public abstract void Utf8(ReadOnlySpan<byte> bytes);

        /// <summary>Long UTF-8 in pieces of about 16 KB, each cut before a lead byte, never inside a character.</summary>
        public void Utf8Pieces(ReadOnlySpan<byte> bytes)
        {
            while (bytes.Length > 0)
            {
                int take = Math.Min(16 * 1024, bytes.Length);
                while (take < bytes.Length && take > 1 && (bytes[take] & 0xC0) == 0x80) take--;
                Utf8(bytes[..take]);
                bytes = bytes[take..];
            }
        }

        /// <summary>Plain ASCII punctuation of the record (never escaped by the sink it is written to).</summary>
        public void Ascii(string text)
        {
            Span<byte> buffer = stackalloc byte[64];
            int n = Encoding.ASCII.GetBytes(text, buffer);
            Utf8(buffer[..n]);
        }

        /// <summary>Text, transcoded in chunks that never split a surrogate pair.</summary>
        public void Chars(ReadOnlySpan<char> text)
        {
            byte[] buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(CharChunk));
            try
            {
                while (text.Length > 0)
                {
                    int take = Math.Min(CharChunk, text.Length);
                    if (take < text.Length && char.IsHighSurrogate(text[take - 1])) take--;
                    int n = Encoding.UTF8.GetBytes(text[..take], buffer);
                    Utf8(buffer.AsSpan(0, n));
                    text = text[take..];
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    internal sealed class RawSink(IBufferWriter<byte> output) : Sink
    {
        public override void Utf8(ReadOnlySpan<byte> bytes) => output.Write(bytes);
    }

    /// <summary>Escapes what it is given as the inside of a JSON string, and hands it on.</summary>
    internal sealed class EscapingSink(Sink next) : Sink
    {
        public override void Utf8(ReadOnlySpan<byte> bytes)
        {
            byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Min(64 * 1024, bytes.Length * 6 + 16));
            try
            {
                while (bytes.Length > 0)
                {
                    // The pieces handed in always end on a whole character, so each is a final block.
                    var status = Encoder.EncodeUtf8(bytes, buffer, out int consumed, out int written, isFinalBlock: true);
                    next.Utf8(buffer.AsSpan(0, written));
                    bytes = bytes[consumed..];
                    if (status is not (OperationStatus.Done or OperationStatus.DestinationTooSmall)) throw new InvalidOperationException("text that is not UTF-8 in a login reply");
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }
}
