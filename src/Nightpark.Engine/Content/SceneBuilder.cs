/*
 * Turns read scene and template data into live scene objects in two passes. BuildObject walks the
 * data and creates objects and components, setting names, tags and transforms at once, while field
 * values and active flags are queued in a Pending shared by the whole walk. Finish then binds the
 * fields and applies the flags, so binding starts only when the whole tree exists. BuildScene and
 * Build both run this pair, and keep scene.BuildDepth raised until the work is done or has thrown.
 */
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Content;

/// <summary>Turns object entrys (with template instances and overrides) into scene objects.</summary>
internal static class SceneBuilder
{
    private sealed class Pending
    {
        /// <summary>
        /// One component can be queued more than once: the template's entry comes first, then the
        /// instance's, then an override's, and binding in this order lets later values win.
        /// </summary>
        public readonly List<(Component Component, ComponentData Data)> Bindings = new();
        public readonly List<(SceneObject Obj, bool Active)> Activity = new();
    }

    /// <summary>Deepest chain of templates inside templates; deeper content is refused rather than overflowing the stack.</summary>
    public const int MaxTemplateDepth = 32;

    /// <summary>Builds a whole scene file: its look, then its objects; components are bound but not yet created.</summary>
    public static void BuildScene(Scene scene, SceneFile file)
    {
        var pending = new Pending();
        scene.BuildDepth++;
        try
        {
            if (file.Render is { } look) new FieldBinder(scene, scene.Host.Resources).BindRecord(scene.Render, look, file.Path, "render", null);
            foreach (var data in file.Objects) BuildObject(scene, data, null, pending, new Stack<string>());
            Finish(scene, pending);
        }
        finally { scene.BuildDepth--; }
    }

    /// <summary>Builds one template copy.</summary>
    public static SceneObject Build(Scene scene, SceneTemplate template, Transform? parent)
    {
        var pending = new Pending();
        // An entry holding only the template path sends this copy through the same
        // self-containment and depth checks as a nested instance; its other values are null or
        // empty and change nothing.
        var data = new ObjectData { Template = template.Path, File = template.Path, Where = "" };
        scene.BuildDepth++;
        try
        {
            var o = BuildObject(scene, data, parent, pending, new Stack<string>());
            Finish(scene, pending);
            return o;
        }
        finally { scene.BuildDepth--; }
    }

    private static void Finish(Scene scene, Pending pending)
    {
        var binder = new FieldBinder(scene, scene.Host.Resources);
        foreach (var (c, data) in pending.Bindings) binder.Bind(c, data, c.Owner);
        // Activity is applied last so that inactive objects are still built and bound.
        foreach (var (o, active) in pending.Activity) o.SetActive(active);
    }

    private static SceneObject BuildObject(Scene scene, ObjectData data, Transform? parent, Pending pending, Stack<string> templates)
    {
        SceneObject obj;
        if (data.Template != null)
        {
            string at = SceneFileReader.Join(data.Where, "template");
            // Just the enclosing chain counts: A holding B holding A is refused with A and B on
            // the stack, while two siblings made from A pass, as each is popped once built.
            if (templates.Contains(data.Template))
                throw new ContentException(data.File, at, $"template '{data.Template}' contains itself");
            // The 32nd open template is still allowed; a 33rd inside it is refused.
            if (templates.Count >= MaxTemplateDepth)
                throw new ContentException(data.File, at, $"templates are nested more than {MaxTemplateDepth} deep");
            var template = scene.Host.Resources.Require<SceneTemplate>(data.Template, data.File, at);
            templates.Push(data.Template);
            obj = BuildObject(scene, template.Root, parent, pending, templates);
            // Popped before the instance's own changes are applied, so children the instance adds
            // do not count as being inside the template.
            templates.Pop();
            ApplyOverride(scene, obj, data, pending, templates);
            foreach (var (path, ov) in data.Overrides)
            {
                // Paths are looked up after the instance's own changes and any earlier overrides,
                // so they must match the names as they stand by then.
                var target = obj.Find(path) ?? throw new ContentException(ov.File, ov.Where, $"no object '{path}' inside template '{data.Template}'");
                ApplyOverride(scene, target, ov, pending, templates);
            }
            return obj;
        }

        if (parent != null)
            foreach (var sibling in parent.Children)
                if (sibling.Owner.Name == data.Name)
                    throw new ContentException(data.File, data.Where, $"duplicate name '{data.Name}' among the children of '{parent.Owner.Name}'");
        // Name is not null here: the reader refuses an entry with neither name nor template, and
        // nameless override data goes to ApplyOverride instead.
        obj = scene.CreateObject(data.Name!, parent);
        ApplyOverride(scene, obj, data, pending, templates);
        if (data.Overrides.Count > 0) throw new ContentException(data.File, data.Where, "overrides are only allowed on template instances");
        return obj;
    }

    /// <summary>Applies a (possibly partial) data to an existing object: values, components, extra children.</summary>
    private static void ApplyOverride(Scene scene, SceneObject obj, ObjectData data, Pending pending, Stack<string> templates)
    {
        if (data.Name != null) obj.Name = data.Name;
        if (data.Tag != null) obj.Tag = data.Tag;
        if (data.Position is { } p) obj.Transform.LocalPosition = p;
        if (data.Rotation is { } r) obj.Transform.LocalRotation = MathUtil.Euler(r);
        if (data.Scale is { } s) obj.Transform.LocalScale = s;
        if (data.Active is { } a) pending.Activity.Add((obj, a));

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var cs in data.Components)
        {
            if (!scene.Host.Components.TryGet(cs.Type, out var type))
                throw new ContentException(cs.File, SceneFileReader.Join(cs.Where, "type"), $"unknown component '{cs.Type}'");
            // A component type already on the object (from its template) takes the new values;
            // a second entry of the same type in one data adds another component.
            Component? existing = null;
            // Example: the object already has one Spin and the data lists Spin twice. The first
            // entry reuses the existing component; the second finds its type name in seen and adds
            // another. The type must match exactly, so a derived component is not reused.
            if (seen.Add(cs.Type))
                foreach (var c in obj.components) if (c.GetType() == type) { existing = c; break; }
            if (existing == null)
            {
                existing = (Component)Activator.CreateInstance(type)!;
                obj.AddComponent(existing);
            }
            pending.Bindings.Add((existing, cs));
        }

        foreach (var child in data.Children) BuildObject(scene, child, obj.Transform, pending, templates);
    }
}
