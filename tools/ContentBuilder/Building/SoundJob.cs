/*
 * Turns one sound definition into a WAV and a JSON description, and reports both to the build as a
 * JobResult. Run parses the definition and renders it once; the lengths, loop points and levels in
 * the JSON and the summary text come from that one rendered sound. Output names use def.Name,
 * while Key uses the file name without its extension.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Clinic.Tools.ContentBuilder.Sound;

namespace Clinic.Tools.ContentBuilder.Building;

/// <summary>A ".sound" definition rendered to "sound/&lt;name&gt;.wav" and its "&lt;name&gt;.json".</summary>
public sealed class SoundJob(string path) : Job
{
    public override string Key => $"sound:{Path.GetFileNameWithoutExtension(path)}";

    public override string Source => path;

    public override string Category => "sounds";

    public override JobResult Run(OutputFolder output)
    {
        var def = SoundParser.ParseFile(path);
        var sound = SoundRenderer.Render(def);
        // As a double, so that dividing the loop points by it keeps the fraction of a second.
        var sr = (double)SoundDefinition.SampleRate;
        var wav = $"sound/{def.Name}.wav";
        var jsonFile = $"sound/{def.Name}.json";
        output.Write(wav, Wav.Encode(sound));
        var json = new JsonObject
        {
            ["length"] = Math.Round(sound.Seconds, 6),
            ["loop"] = sound.Loop,
            ["loopStart"] = Math.Round(sound.LoopStart / sr, 6),
            ["loopEnd"] = Math.Round(sound.LoopEnd / sr, 6),
            ["sampleRate"] = SoundDefinition.SampleRate,
            ["channels"] = sound.Channels.Length,
            ["samples"] = sound.Samples,
            ["loopStartSample"] = sound.LoopStart,
            ["loopEndSample"] = sound.LoopEnd,
            ["peakDbfs"] = Math.Round(sound.PeakDbfs, 2),
            ["rmsDbfs"] = Math.Round(sound.RmsDbfs, 2),
        };
        output.Write(jsonFile, JsonSerializer.SerializeToUtf8Bytes(json, new JsonSerializerOptions { WriteIndented = true }));
        // DeepClone is needed because a JsonNode can have only one parent: json already owns the
        // "length" node, and adding it to entry directly would throw.
        var entry = new JsonObject { ["name"] = def.Name, ["file"] = wav, ["json"] = jsonFile, ["length"] = json["length"]!.DeepClone(), ["loop"] = sound.Loop };
        var c = CultureInfo.InvariantCulture;
        return new JobResult([Path.GetFullPath(path)], [wav, jsonFile], [("sounds", entry)],
            string.Create(c, $"sound {def.Name}: {sound.Seconds:0.000} s{(sound.Loop ? " loop" : "")}, peak {sound.PeakDbfs:0.0} dBFS, RMS {sound.RmsDbfs:0.0} dBFS"));
    }
}
