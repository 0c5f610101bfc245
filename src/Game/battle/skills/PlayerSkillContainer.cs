/*
 * Keeps the hero's running skills and passes them the frame time. Each update first destroys and
 * drops the finished ones, then updates the rest, so a skill that is over gets no further update.
 * RemoveSkill without an argument only raises a flag that the next update acts on.
 */
namespace VexilGame;

/// <summary>The operations of a running hero skill.</summary>
public abstract class VexilPlayerSkillBase
{
    public abstract bool IsOver();

    public abstract void OnStart();

    public abstract void OnUpdate(float elapseSeconds, float realElapseSeconds);

    public abstract void OnDestroy();
}

/// <summary>The hero's running skills: updated every hero frame, destroyed when over or at a stage's all-clear.</summary>
public sealed class PlayerSkillContainer
{
    private List<VexilPlayerSkillBase> m_SkillList = new();
    private List<VexilPlayerSkillBase> m_TempDestroyList = new();
    private bool m_IsAllClear;

    public int Count => m_SkillList.Count;

    public bool IsAllClear => m_IsAllClear;

    public void OnStart()
    {
        m_SkillList = new List<VexilPlayerSkillBase>();
        m_TempDestroyList = new List<VexilPlayerSkillBase>();
    }

    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        ClearOverSkills();
        // Loops by index, so a skill that adds another during its update does not break the loop.
        for (int i = 0; i < m_SkillList.Count; i++) m_SkillList[i].OnUpdate(elapseSeconds, realElapseSeconds);
    }

    private void ClearOverSkills()
    {
        if (m_SkillList.Count == 0) return;
        m_TempDestroyList.Clear();
        foreach (var skill in m_SkillList)
        {
            if (skill.IsOver() || m_IsAllClear)
            {
                skill.OnDestroy();
                m_TempDestroyList.Add(skill);
            }
        }
        // Removal waits until the loop above is done, because changing the list inside its foreach
        // would throw.
        foreach (var skill in m_TempDestroyList) m_SkillList.Remove(skill);
        m_TempDestroyList.Clear();
    }

    public void OnDestroy()
    {
        foreach (var skill in m_SkillList) skill.OnDestroy();
        m_SkillList.Clear();
    }

    public void AddSkill(VexilPlayerSkillBase skill)
    {
        if (!m_SkillList.Contains(skill)) m_SkillList.Add(skill);
        // The all-clear flag stays up until a skill is added; without this reset the next update
        // would destroy the new one.
        m_IsAllClear = false;
    }

    /// <summary>
    /// Takes the skill out without calling its OnDestroy.
    /// </summary>
    public void RemoveSkill(VexilPlayerSkillBase skill) => m_SkillList.Remove(skill);

    /// <summary>Every running skill is destroyed at the next update (a stage begins).</summary>
    public void RemoveSkill() => m_IsAllClear = true;
}
