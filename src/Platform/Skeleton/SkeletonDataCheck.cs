/*
 * Loads each rig file under skeletons/ through a SkeletonLibrary and turns what goes wrong into
 * reports on the check context. Check takes the rig files first, handing each loaded rig to
 * CheckRig, then walks the template nodes and hands skeleton animation components to
 * CheckComponent. One library and one memory log serve both passes, so the log is emptied before
 * each load whose messages are reported.
 */
using System.Text.Json;
using Platform.Core;
using Platform.Templates;

namespace Platform.Skeletons;

/// <summary>
/// Data validation for rigs: every file under skeletons/ loads (with its base rigs), every part it can show exists
/// under art/, every attachment an animation switches to is in a skin; and every template's skeleton names a rig,
/// skin and animation that exist.
/// </summary>
public sealed class SkeletonDataCheck : IDataCheck
{
    public void Check(DataCheckContext context)
    {
        var log = new MemoryLog();
        var library = new SkeletonLibrary(context.DataRoot, log);
        var dir = Path.Combine(context.DataRoot, "skeletons");
        if (Directory.Exists(dir))
        {
            foreach (var path in Directory.EnumerateFiles(dir, "*.json").OrderBy(p => p, StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(path);
                var file = "skeletons/" + Path.GetFileName(path);
                // Emptied per file, so the lines reported below belong to this rig alone.
                log.Lines.Clear();
                var data = library.Get(name);
                foreach (var (_, message) in log.Lines) context.Report(file, "", "", message);
                // The reason for a failed load is normally in the log and already reported; the
                // general message covers a null result that logged nothing.
                if (data == null) { if (log.Lines.Count == 0) context.Report(file, "", "", "the rig did not load"); continue; }
                CheckRig(context, file, data);
            }
        }
        foreach (var t in context.Templates)
            foreach (var (node, nodePath) in t.Walk())
                foreach (var c in node.Components)
                    if (c.Type is "SkeletonAnimation" or "Platform.Skeletons.SkeletonAnimation") CheckComponent(context, t.File, nodePath, c, library, log);
    }

    static void CheckRig(DataCheckContext context, string file, SkeletonData data)
    {
        // Shared by the skins: a missing part used by several is reported once, under the first
        // skin that shows it. Named skins come before the default one.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var skin in data.Skins.Values.Append(data.DefaultSkin))
            foreach (var (key, a) in skin.Entries)
                if (seen.Add(a.ImagePath) && !File.Exists(Path.Combine(context.DataRoot, a.ImagePath)))
                    context.Report(file, "", $"skins.{skin.Name}.{data.Slots[key.Slot].Name}.{key.Name}", $"part {a.ImagePath} does not exist");
        foreach (var anim in data.Animations.Values)
            foreach (var tl in anim.AttachmentTimelines)
                foreach (var n in tl.Names)
                {
                    // A null name is a key that shows no attachment, so there is nothing to look
                    // up. A name passes if any skin has it for this same slot; having it in
                    // another slot does not count.
                    if (n == null || data.DefaultSkin.Get(tl.Slot, n) != null || data.Skins.Values.Any(s => s.Get(tl.Slot, n) != null)) continue;
                    context.Report(file, "", $"animations.{anim.Name}", $"slot '{data.Slots[tl.Slot].Name}' switches to '{n}', which no skin has");
                }
    }

    static void CheckComponent(DataCheckContext context, string file, string nodePath, TemplateComponent c, SkeletonLibrary library, MemoryLog log)
    {
        string? Field(string name)
        {
            foreach (var (k, v) in c.Fields) if (k == name && v.ValueKind == JsonValueKind.String) return v.GetString();
            return null;
        }
        var rig = Field("SkeletonName");
        // A component without a rig name is accepted, and its skin and animation are then not
        // checked.
        if (string.IsNullOrEmpty(rig)) return;
        var data = library.Get(rig);
        if (data == null) { context.Report(file, nodePath, "SkeletonName", $"rig '{rig}' does not exist or does not load"); return; }
        var skin = Field("InitialSkin");
        if (!string.IsNullOrEmpty(skin) && data.FindSkin(skin) == null) context.Report(file, nodePath, "InitialSkin", $"rig '{rig}' has no skin '{skin}'");
        var anim = Field("InitialAnimation");
        if (!string.IsNullOrEmpty(anim) && data.FindAnimation(anim) == null) context.Report(file, nodePath, "InitialAnimation", $"rig '{rig}' has no animation '{anim}'");
    }
}
