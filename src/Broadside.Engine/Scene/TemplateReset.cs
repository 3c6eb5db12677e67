namespace Broadside.Engine;

/// <summary>
/// Puts a switched-off copy of a template back to how the template stands, so that the copy can be
/// used again where a new copy would be made (a level's ships): its objects and components stay,
/// only what play changed goes back. See <see cref="EngineObject.ResetToTemplate"/>.
/// </summary>
internal static class TemplateReset
{
    public static bool Apply(GameObject copy, GameObject template)
    {
        if (copy.IsDestroyed || template.IsDestroyed || copy.activeSelf || !Matches(copy, template, isRoot: true)) return false;
        Reset(copy, template, isRoot: true);
        return true;
    }

    // The template's part of the copy's tree is still there: the same objects, in the same places, with
    // the same kinds of components. The copy may have gained children and components at the ends.
    private static bool Matches(GameObject copy, GameObject template, bool isRoot)
    {
        // A copy's root is named after the template with "(Clone)"; the objects below keep their names.
        if (copy.IsDestroyed || !isRoot && copy.name != template.name) return false;
        var theirs = template.m_Components;
        var ours = copy.m_Components;
        if (ours.Count < theirs.Count) return false;
        for (var i = 0; i < theirs.Count; i++)
            if (ours[i].IsDestroyed || ours[i].GetType() != theirs[i].GetType()) return false;
        var theirChildren = template.transform.m_Children;
        var ourChildren = copy.transform.m_Children;
        if (ourChildren.Count < theirChildren.Count) return false;
        for (var i = 0; i < theirChildren.Count; i++)
            if (!Matches(ourChildren[i].gameObject, theirChildren[i].gameObject, isRoot: false)) return false;
        return true;
    }

    private static void Reset(GameObject copy, GameObject template, bool isRoot)
    {
        // The root stays off: whoever takes the copy switches it on when it is ready.
        if (!isRoot) copy.SetActiveSilently(template.activeSelf);
        copy.layer = template.layer;
        copy.transform.CopyLocalFrom(template.transform);
        var theirs = template.m_Components;
        var ours = copy.m_Components;
        for (var i = 1; i < theirs.Count; i++)
        {
            var source = theirs[i];
            var target = ours[i];
            if (source is Behaviour sb) ((Behaviour)target).SetEnabledSilently(sb.enabled);
            switch (target)
            {
                case Animator animator:
                    animator.ResetFrom((Animator)source);
                    break;
                case Rigidbody body:
                    body.ResetFrom((Rigidbody)source);
                    break;
                case MeshRenderer renderer:
                    renderer.ResetFrom((MeshRenderer)source);
                    break;
            }
        }
        var theirChildren = template.transform.m_Children;
        var ourChildren = copy.transform.m_Children;
        for (var i = 0; i < theirChildren.Count; i++) Reset(ourChildren[i].gameObject, theirChildren[i].gameObject, isRoot: false);
    }
}
