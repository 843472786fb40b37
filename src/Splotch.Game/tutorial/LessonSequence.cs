using Splotch.Engine.Objects;

namespace Splotch.Game.Tutorial;

/// <summary>
/// Runs the tutorial's lessons one after another. Each lesson is an inactive object holding lesson
/// objects (a panel with <see cref="lessClick"/>, a goal with <see cref="less1"/> or <see cref="less2"/>);
/// it is switched on once the lesson before has ended, that is once every object in it that ends
/// by itself has gone. What is left of a lesson (signs, arrows) goes with it.
/// </summary>
public sealed class LessonSequence : Script
{
    public SceneObject[] Lessons = [];

    private int current = -1;

    /// <summary>The objects of the current lesson that end by themselves.</summary>
    private List<SceneObject> ending = [];

    protected override void OnStart() => Begin(0);

    protected override void OnFrame()
    {
        if (current < 0 || current >= Lessons.Length)
        {
            return;
        }
        for (var i = 0; i < ending.Count; i++)
        {
            if (!ending[i].IsRemoved)
            {
                return;
            }
        }
        Remove(Lessons[current]);
        Begin(current + 1);
    }

    private void Begin(int index)
    {
        current = index;
        if (index >= Lessons.Length)
        {
            return;
        }
        ending.Clear();
        CollectEnding(Lessons[index]);
        Lessons[index].SetActive(true);
    }

    private void CollectEnding(SceneObject part)
    {
        if (part.GetComponent<lessClick>() is not null || part.GetComponent<less1>() is not null || part.GetComponent<less2>() is not null)
        {
            ending.Add(part);
        }
        foreach (var child in part.Transform.Children)
        {
            CollectEnding(child.Object);
        }
    }
}
