using System.Text;
using CsCheck;
using Microsoft.AspNetCore.Http;

namespace Flindle.Server.Tests;

/// <summary>The form reader against generated forms: what a client encodes is what a handler
/// reads, and a control character anywhere in a value is refused with the field's name.</summary>
[Trait("Category", "Fault")]
public class FormInputPropertyTests
{
    /// <summary>Text a player could type: the whole Basic Multilingual Plane but controls and
    /// surrogates, the form's own delimiters made likely, and characters outside the plane.</summary>
    static readonly Gen<string> Typed = Gen.OneOf<string>(
        Gen.Char[' ', '\uD7FF'].Where(c => !char.IsControl(c)).Select(c => c.ToString()),
        Gen.OneOf("&", "=", "+", "%", "%00", " ", ";", "|", "é", "😀", "\uFEFF"),
        Gen.Char['a', 'z'].Select(c => c.ToString()))
        .Array[0, 40].Select(parts => string.Concat(parts));

    static readonly Gen<string> Key = Gen.Char['a', 'z'].Array[1, Limits.MaxFieldNameChars].Select(a => new string(a));

    static readonly Gen<(string Key, string Value)[]> Forms =
        Gen.Select(Key, Typed).Array[1, Limits.MaxFormFields].Select(f => f.DistinctBy(p => p.Item1).ToArray());

    static async Task<FormInput> ReadAsync(string body)
    {
        var ctx = new DefaultHttpContext();
        ctx.Request.ContentType = "application/x-www-form-urlencoded";
        ctx.Request.Body = new MemoryStream(Encoding.UTF8.GetBytes(body));
        return await FormInput.ReadAsync(ctx.Request, CancellationToken.None);
    }

    /// <summary>Both ways a client may encode a form: %20 and + for a space.</summary>
    static string Encode((string Key, string Value)[] form, bool plus) =>
        string.Join("&", form.Select(f => Uri.EscapeDataString(f.Key) + "=" + (plus ? System.Net.WebUtility.UrlEncode(f.Value) : Uri.EscapeDataString(f.Value))));

    [Fact]
    public async Task Every_encoded_form_reads_back_field_for_field()
    {
        var iterations = FaultRun.Size(2_000, 100_000);
        await RunAsync("form reader round trip", iterations, Gen.Select(Forms, Gen.Bool), async c =>
        {
            var (form, plus) = c;
            var read = await ReadAsync(Encode(form, plus));
            foreach (var (key, value) in form) Assert.Equal(value, read.Text(key, Limits.MaxLevelTimeChars));
        }, c => Encode(c.Item1, c.Item2));
    }

    [Fact]
    public async Task A_control_character_anywhere_is_refused_naming_the_field()
    {
        var control = Gen.Int[0, 0x9F].Where(c => char.IsControl((char)c)).Select(c => (char)c);
        var gen = Gen.Select(Forms, Gen.Int[0, 1000], Gen.Int[0, 1000], control, (form, which, at, bad) =>
        {
            var i = which % form.Length;
            var (key, value) = form[i];
            form = form.ToArray();
            form[i] = (key, value.Insert(at % (value.Length + 1), bad.ToString()));
            return (Form: form, Key: key, Bad: bad);
        });
        await RunAsync("form reader control characters", FaultRun.Size(2_000, 100_000), gen, async c =>
        {
            var e = await Assert.ThrowsAsync<RejectException>(async () =>
            {
                var read = await ReadAsync(Encode(c.Form, plus: false));
                foreach (var (key, _) in c.Form) read.Text(key, Limits.MaxLevelTimeChars);
            });
            Assert.Equal(StatusCodes.Status400BadRequest, e.Status);
            Assert.Contains("control character", e.Message);
            // An escaped NUL stops the decoder before any field is known; every other is named.
            if (c.Bad != '\0') Assert.Contains($"'{c.Key}'", e.Message);
        }, c => $"{Encode(c.Form, false)} (U+{(int)c.Bad:X4} in '{c.Key}')");
    }

    /// <summary>Samples <paramref name="gen"/>; a failure is shrunk by CsCheck and printed in the
    /// test's message and the fault report.</summary>
    static async Task RunAsync<T>(string name, int iterations, Gen<T> gen, Func<T, Task> check, Func<T, string> print)
    {
        Exception? failure = null;
        try
        {
            await gen.SampleAsync(check, iter: iterations, print: print);
        }
        catch (Exception e)
        {
            failure = e;
        }
        FaultRun.Report(name, iterations, failure == null ? 0 : 1, failure?.Message ?? "");
        if (failure != null) throw failure;
    }
}
