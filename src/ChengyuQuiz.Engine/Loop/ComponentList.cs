using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Loop;

/// <summary>
/// Registration list of components for one pass. Removal leaves a hole so a pass in progress keeps its order;
/// holes are squeezed out between passes. Each component remembers its slot, so add and remove cost O(1).
/// </summary>
internal sealed class ComponentList(int slotKind)
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private bool _hasHoles;

    public int Count => _count;

    public Component? this[int index] => _items[index];

    public bool Contains(Component component) => component.Slots[slotKind] >= 0;

    public void Add(Component component)
    {
        if (component.Slots[slotKind] >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        component.Slots[slotKind] = _count;
        _items[_count++] = component;
    }

    public void Remove(Component component)
    {
        var slot = component.Slots[slotKind];
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        component.Slots[slotKind] = -1;
        _hasHoles = true;
    }

    public void Compact()
    {
        if (!_hasHoles)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var item = _items[read];
            if (item == null)
            {
                continue;
            }

            item.Slots[slotKind] = write;
            _items[write++] = item;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _hasHoles = false;
    }
}
