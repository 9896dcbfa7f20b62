using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Loop;

/// <summary>
/// Registration list of components for one pass. Removal leaves a hole so a pass in progress keeps its order;
/// holes are squeezed out between passes. Each component remembers its slot, so add and remove cost O(1).
/// </summary>
internal sealed class ComponentList(int slotKind)
{
    private Component?[] m_items = new Component?[64];
    private int m_count;
    private bool m_hasHoles;

    public int Count => m_count;

    public Component? this[int index] => m_items[index];

    public bool Contains(Component component) => component.m_slots[slotKind] >= 0;

    public void Add(Component component)
    {
        if (component.m_slots[slotKind] >= 0)
        {
            return;
        }

        if (m_count == m_items.Length)
        {
            Array.Resize(ref m_items, m_items.Length * 2);
        }

        component.m_slots[slotKind] = m_count;
        m_items[m_count++] = component;
    }

    public void Remove(Component component)
    {
        var slot = component.m_slots[slotKind];
        if (slot < 0)
        {
            return;
        }

        m_items[slot] = null;
        component.m_slots[slotKind] = -1;
        m_hasHoles = true;
    }

    public void Compact()
    {
        if (!m_hasHoles)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < m_count; read++)
        {
            var item = m_items[read];
            if (item == null)
            {
                continue;
            }

            item.m_slots[slotKind] = write;
            m_items[write++] = item;
        }

        Array.Clear(m_items, write, m_count - write);
        m_count = write;
        m_hasHoles = false;
    }
}
