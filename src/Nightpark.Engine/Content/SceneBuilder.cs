namespace Nightpark.Engine;

/// <summary>Turns object specs (with template instances and overrides) into scene objects.</summary>
internal static class SceneBuilder
{
    private sealed class Pending
    {
        public readonly List<(Component Component, ComponentSpec Spec)> Bindings = new();
        public readonly List<(SceneObject Obj, bool Active)> Activity = new();
    }

    /// <summary>Builds a whole scene file's objects; components are bound but not yet created.</summary>
    public static void BuildScene(Scene scene, SceneFile file)
    {
        var pending = new Pending();
        scene.BuildDepth++;
        try
        {
            foreach (var spec in file.Objects) BuildObject(scene, spec, null, pending, new Stack<string>());
            Finish(scene, pending);
        }
        finally { scene.BuildDepth--; }
    }

    /// <summary>Builds one template copy.</summary>
    public static SceneObject Build(Scene scene, SceneTemplate template, Transform? parent)
    {
        var pending = new Pending();
        var spec = new ObjectSpec { Template = template.Path, File = template.Path, Where = "" };
        scene.BuildDepth++;
        try
        {
            var o = BuildObject(scene, spec, parent, pending, new Stack<string>());
            Finish(scene, pending);
            return o;
        }
        finally { scene.BuildDepth--; }
    }

    private static void Finish(Scene scene, Pending pending)
    {
        var binder = new FieldBinder(scene, scene.Host.Resources);
        foreach (var (c, spec) in pending.Bindings) binder.Bind(c, spec, c.Owner);
        // Activity is applied last so that inactive objects are still built and bound.
        foreach (var (o, active) in pending.Activity) o.SetActive(active);
    }

    private static SceneObject BuildObject(Scene scene, ObjectSpec spec, Transform? parent, Pending pending, Stack<string> templates)
    {
        SceneObject obj;
        if (spec.Template != null)
        {
            if (templates.Contains(spec.Template))
                throw new ContentException(spec.File, spec.Where, $"template '{spec.Template}' contains itself");
            SceneTemplate? template;
            try { template = scene.Host.Resources.Load<SceneTemplate>(spec.Template); }
            catch (ContentException) { throw; }
            if (template == null) throw new ContentException(spec.File, SceneFileReader.Join(spec.Where, "template"), $"missing template '{spec.Template}'");
            templates.Push(spec.Template);
            obj = BuildObject(scene, template.Root, parent, pending, templates);
            templates.Pop();
            ApplyOverride(scene, obj, spec, pending, templates);
            foreach (var (path, ov) in spec.Overrides)
            {
                var target = obj.Find(path) ?? throw new ContentException(ov.File, ov.Where, $"no object '{path}' inside template '{spec.Template}'");
                ApplyOverride(scene, target, ov, pending, templates);
            }
            return obj;
        }

        if (parent != null)
            foreach (var sibling in parent.Children)
                if (sibling.Owner.Name == spec.Name)
                    throw new ContentException(spec.File, spec.Where, $"duplicate name '{spec.Name}' among the children of '{parent.Owner.Name}'");
        obj = scene.CreateObject(spec.Name!, parent);
        ApplyOverride(scene, obj, spec, pending, templates);
        if (spec.Overrides.Count > 0) throw new ContentException(spec.File, spec.Where, "overrides are only allowed on template instances");
        return obj;
    }

    /// <summary>Applies a (possibly partial) spec to an existing object: values, components, extra children.</summary>
    private static void ApplyOverride(Scene scene, SceneObject obj, ObjectSpec spec, Pending pending, Stack<string> templates)
    {
        if (spec.Name != null) obj.Name = spec.Name;
        if (spec.Tag != null) obj.Tag = spec.Tag;
        if (spec.Position is { } p) obj.Transform.LocalPosition = p;
        if (spec.Rotation is { } r) obj.Transform.LocalRotation = MathUtil.Euler(r);
        if (spec.Scale is { } s) obj.Transform.LocalScale = s;
        if (spec.Active is { } a) pending.Activity.Add((obj, a));

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var cs in spec.Components)
        {
            if (!scene.Host.Components.TryGet(cs.Type, out var type))
                throw new ContentException(cs.File, SceneFileReader.Join(cs.Where, "type"), $"unknown component '{cs.Type}'");
            // A component type already on the object (from its template) takes the new values;
            // a second entry of the same type in one spec adds another component.
            Component? existing = null;
            if (seen.Add(cs.Type))
                foreach (var c in obj.components) if (c.GetType() == type) { existing = c; break; }
            if (existing == null)
            {
                existing = (Component)Activator.CreateInstance(type)!;
                obj.AddComponent(existing);
            }
            pending.Bindings.Add((existing, cs));
        }

        foreach (var child in spec.Children) BuildObject(scene, child, obj.Transform, pending, templates);
    }
}
