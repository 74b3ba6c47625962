using Spectrascan.Engine;
using static Spectrascan.Speech.Tests.Espeak;

namespace Spectrascan.Speech.Tests;

/// <summary>A sentence from a word file is read as words: never as phonemes, markup or commands to the voice.</summary>
public class PlainTextTests
{
    private static readonly VoiceSettings English = new(120, Voicing.Natural, "English");

    private static int Length(EspeakRequest r) => Samples(r).Length;

    private static double Median(EspeakRequest r) => PitchTrack.Measure(Samples(r), r.Clip!.SampleRate).Median;

    /// <summary>What espeak-ng itself makes of the text, as given, with the game's voice and these flags.</summary>
    private static EspeakRequest Raw(string text, uint flags) => Done(Synth.SynthesizeRaw(text, "en+spectrascan-n120", flags));

    [Theory]
    // Phoneme brackets: read as phonemes, [[h@l'oU]] is the one word "hello"; as text it is spelt out.
    [InlineData("I said [[h@l'oU]] to you.", EspeakNative.Phonemes, 1.4)]
    [InlineData("Come [[k'Vm]] closer [[kl'oUs3]] now.", EspeakNative.Phonemes, 1.4)]
    // Markup: as SSML the tags vanish and only "Run away now" is said; as text every tag is read out.
    [InlineData("Run <prosody rate=\"x-slow\" pitch=\"x-high\">away</prosody> now.", EspeakNative.Ssml, 3)]
    [InlineData("<speak><voice gender=\"female\" age=\"10\">Hello there</voice></speak>", EspeakNative.Ssml, 3)]
    public void Phoneme_brackets_and_markup_are_read_as_the_text_they_are(string text, uint markupFlag, double atLeast)
    {
        var game = Say(text, English);
        var asNotation = Raw(text, EspeakNative.CharsUtf8 | markupFlag);
        var asPlainText = Raw(text, EspeakNative.CharsUtf8);
        Assert.True(Length(game) > atLeast * Length(asNotation),
            $"the game's reading ({Length(game)} samples) should be much longer than the notation's ({Length(asNotation)})");
        // The game's reading is espeak-ng's plain reading (doubled brackets split apart add a pause at most).
        Assert.InRange(Length(game), Length(asPlainText) * 0.97, Length(asPlainText) * 1.2);
    }

    [Fact]
    public void An_embedded_command_in_a_sentence_is_neither_obeyed_nor_kept_for_the_next_sentence()
    {
        // Ctrl-A starts an espeak-ng command: "\u000180S" would slow the voice to 80 words a minute and
        // "\u0001" + "99P" raise its pitch, for this sentence and the ones after it.
        const string command = "Run \u000180S away from this house and never come back here \u000199P now.";
        var game = Say(command, English);
        int asText = Length(Say("Run  80S away from this house and never come back here  99P now.", English));
        Assert.InRange(Length(game), asText * 0.98, asText * 1.02);

        const string next = "The ghost has faded away.";
        var before = Say(next, English);
        var obeyed = Raw(command, EspeakNative.CharsUtf8); // espeak-ng itself obeys it: slower, higher
        Assert.True(Length(obeyed) > 1.5 * Length(game), $"{Length(obeyed)} samples obeyed against {Length(game)} read");
        var after = Say(next, English);
        Assert.InRange(Length(after), Length(before) * 0.98, Length(before) * 1.02);
        Assert.InRange(Median(after), Median(before) * 0.95, Median(before) * 1.05); // flutter moves it by a hertz or two
    }

    [Theory]
    [InlineData("plain words", "plain words")]
    [InlineData("[[h@l'oU]]", "[ [h@l'oU] ]")]
    [InlineData("a [[[b]]] c", "a [ [ [b] ] ] c")]
    [InlineData("[single] brackets", "[single] brackets")]
    [InlineData("<b>kept</b> &amp;", "<b>kept</b> &amp;")]
    [InlineData("tab\there\nnew line\u0001x\u007fy\u0085z", "tab here new line x y z")]
    [InlineData("", "")]
    public void The_text_handed_to_espeak_has_no_control_characters_and_no_double_brackets(string input, string expected)
        => Assert.Equal(expected, PlainText.ForEspeak(input));
}
