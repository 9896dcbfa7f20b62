using System.Diagnostics.CodeAnalysis;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.UI;

/// <summary>
/// The layout groups and size fitters alive in one loop, run once a frame: widths first (they decide where texts
/// wrap, and so heights), then heights, each axis from the outermost node in, a fitter before the group on its node.
/// </summary>
internal sealed class LayoutPass
{
    private readonly List<Component> _controllers = [];
    private readonly List<(Component Controller, int Key)> _order = [];

    public int Count => _controllers.Count;

    public void Add(Component controller)
    {
        if (!_controllers.Contains(controller))
        {
            _controllers.Add(controller);
        }
    }

    public void Remove(Component controller) => _controllers.Remove(controller);

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A failing layout is logged; the other layouts and the frame go on.")]
    public void Run()
    {
        if (_controllers.Count == 0)
        {
            return;
        }

        _order.Clear();
        for (var i = 0; i < _controllers.Count; i++)
        {
            var controller = _controllers[i];
            if (controller.IsActiveAndEnabled)
            {
                _order.Add((controller, (Depth(controller.Node) * 2) + (controller is LayoutGroup ? 1 : 0)));
            }
        }

        SortByKey();
        for (var axis = 0; axis < 2; axis++)
        {
            for (var i = 0; i < _order.Count; i++)
            {
                var controller = _order[i].Controller;
                if (!controller.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    if (controller is LayoutGroup group)
                    {
                        group.SetChildrenAlong(axis);
                    }
                    else if (controller is ContentSizeFitter fitter)
                    {
                        fitter.FitAlong(axis);
                    }
                }
                catch (Exception exception)
                {
                    Log.Error($"{controller.GetType().Name} layout failed on '{controller.Node.Name}'", exception);
                }
            }
        }

        _order.Clear();
    }

    private static int Depth(UiNode node)
    {
        var depth = 0;
        for (var p = node.Parent; p != null; p = p.Parent)
        {
            depth++;
        }

        return depth;
    }

    // Insertion sort: stable and allocation-free; the list is short and mostly in order already.
    private void SortByKey()
    {
        for (var i = 1; i < _order.Count; i++)
        {
            var item = _order[i];
            var j = i - 1;
            while (j >= 0 && _order[j].Key > item.Key)
            {
                _order[j + 1] = _order[j];
                j--;
            }

            _order[j + 1] = item;
        }
    }
}
