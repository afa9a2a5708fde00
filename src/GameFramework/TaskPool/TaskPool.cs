/*
 * Keeps waiting tasks in a priority-ordered list and splits the agents between a stack of free
 * ones and a linked list of working ones. Update first advances the working agents and collects
 * finished tasks, then offers waiting tasks to free agents, so an agent freed in the first step
 * can start another task in the same call. A task that finishes, fails to start or is removed goes
 * back to the ReferencePool, after which callers must not use it. Agents have to be added before
 * any task can start.
 */
using System.Collections.Generic;

namespace GameFramework
{
    /// <summary>
    /// Runs pooled tasks on a fixed set of agents (web requests, downloads, resource loading). Waiting tasks
    /// are kept in priority order (higher first, equal priorities in arrival order). Main thread only.
    /// </summary>
    public sealed class TaskPool<T> where T : TaskBase
    {
        /// <summary>
        /// Last in, first out: the agent returned most recently is the next one used. An agent
        /// moves between this stack and the working list, and resting in both would let it be
        /// handed a second task.
        /// </summary>
        private readonly Stack<ITaskAgent<T>> m_FreeAgents;
        private readonly GameFrameworkLinkedList<ITaskAgent<T>> m_WorkingAgents;
        private readonly GameFrameworkLinkedList<T> m_WaitingTasks;
        private bool m_Paused;

        public TaskPool()
        {
            m_FreeAgents = new Stack<ITaskAgent<T>>();
            m_WorkingAgents = new GameFrameworkLinkedList<ITaskAgent<T>>();
            m_WaitingTasks = new GameFrameworkLinkedList<T>();
            m_Paused = false;
        }

        /// <summary>
        /// Pausing stops Update entirely, so running tasks get no time and waiting ones do not
        /// start. Adding, removing and querying tasks still work.
        /// </summary>
        public bool Paused
        {
            get => m_Paused;
            set => m_Paused = value;
        }

        public int TotalAgentCount => FreeAgentCount + WorkingAgentCount;

        public int FreeAgentCount => m_FreeAgents.Count;

        public int WorkingAgentCount => m_WorkingAgents.Count;

        public int WaitingTaskCount => m_WaitingTasks.Count;

        public void Update(float elapseSeconds, float realElapseSeconds)
        {
            if (m_Paused)
            {
                return;
            }

            // Running tasks go first so that their freed agents are available to the waiting ones
            // below. A task started below gets its first agent Update on the next call.
            ProcessRunningTasks(elapseSeconds, realElapseSeconds);
            ProcessWaitingTasks(elapseSeconds, realElapseSeconds);
        }

        /// <summary>Removes all tasks, then shuts every free agent down.</summary>
        public void Shutdown()
        {
            // This also resets the working agents and pushes them onto the free stack, so the loop
            // below reaches them too.
            RemoveAllTasks();
            while (FreeAgentCount > 0)
            {
                m_FreeAgents.Pop().Shutdown();
            }
        }

        public void AddAgent(ITaskAgent<T> agent)
        {
            if (agent == null)
            {
                ThrowHelper.Throw(ThrowHelper.TaskAgentInvalid);
            }

            // Initialize runs before the push, so an agent whose initialization throws is never
            // offered a task.
            agent.Initialize();
            m_FreeAgents.Push(agent);
        }

        /// <summary>Inserts after the last waiting task whose priority is at least the new one's.</summary>
        public void AddTask(T task)
        {
            // The scan runs from the tail, so a task whose priority equals the last one's is
            // placed after a single comparison. With 5, 3, 3, 1 waiting, a new 3 passes the 1,
            // stops at the second 3 and gives 5, 3, 3, 3, 1.
            LinkedListNode<T>? current = m_WaitingTasks.Last;
            while (current != null)
            {
                if (task.Priority <= current.Value.Priority)
                {
                    break;
                }

                current = current.Previous;
            }

            if (current != null)
            {
                m_WaitingTasks.AddAfter(current, task);
            }
            else
            {
                // The list is empty or the new task outranks all that wait, as a 9 does against 5,
                // 3, 1.
                m_WaitingTasks.AddFirst(task);
            }
        }

        /// <summary>Lets a running task yield its agent: the agent becomes free now and the task waits at its priority.</summary>
        public bool ParkWorkingAgentToWait(ITaskAgent<T>? agent)
        {
            if (agent == null)
            {
                return false;
            }

            // The task is read before Reset, because the agent may let go of it there and it is
            // still needed for AddTask.
            T? task = agent.Task;
            if (task == null || task.Done)
            {
                return false;
            }

            // An agent that is not in the working list is refused, since pushing it would put an
            // agent on the free stack that this pool is not running.
            LinkedListNode<ITaskAgent<T>>? node = m_WorkingAgents.Find(agent);
            if (node == null)
            {
                return false;
            }

            agent.Reset();
            m_WorkingAgents.Remove(node);
            m_FreeAgents.Push(agent);
            // The task is not released, as it is still live. It queues behind waiting tasks of
            // equal priority, so those get the freed agent first.
            AddTask(task);
            return true;
        }

        /// <summary>
        /// Searches the waiting tasks, then the running ones, and stops at the first match. Returns
        /// false when the id is unknown, for example because the task has already finished and been
        /// collected.
        /// </summary>
        public bool RemoveTask(int serialId)
        {
            foreach (T task in m_WaitingTasks)
            {
                if (task.SerialId == serialId)
                {
                    // Changing the list inside foreach is allowed here only because the method
                    // returns before the enumerator moves again.
                    m_WaitingTasks.Remove(task);
                    ReferencePool.Release(task);
                    return true;
                }
            }

            LinkedListNode<ITaskAgent<T>>? current = m_WorkingAgents.First;
            while (current != null)
            {
                ITaskAgent<T> workingAgent = current.Value;
                T? task = workingAgent.Task;
                if (task != null && task.SerialId == serialId)
                {
                    // The agent is reset before its task is released, so that it stops work on the
                    // task before the pool can hand that instance out again.
                    workingAgent.Reset();
                    m_FreeAgents.Push(workingAgent);
                    m_WorkingAgents.Remove(current);
                    ReferencePool.Release(task);
                    return true;
                }

                current = current.Next;
            }

            return false;
        }

        /// <summary>
        /// Removes waiting and running tasks whose tag equals the given one and returns how many
        /// there were. A null tag matches the tasks that have no tag, not all tasks.
        /// </summary>
        public int RemoveTasks(string? tag)
        {
            int count = 0;

            LinkedListNode<T>? currentWaiting = m_WaitingTasks.First;
            while (currentWaiting != null)
            {
                // Saved before the removal, because an unlinked node no longer has a Next and the
                // walk would end early.
                LinkedListNode<T>? next = currentWaiting.Next;
                T task = currentWaiting.Value;
                if (task.Tag == tag)
                {
                    m_WaitingTasks.Remove(currentWaiting);
                    ReferencePool.Release(task);
                    count++;
                }

                currentWaiting = next;
            }

            LinkedListNode<ITaskAgent<T>>? currentWorking = m_WorkingAgents.First;
            while (currentWorking != null)
            {
                LinkedListNode<ITaskAgent<T>>? next = currentWorking.Next;
                ITaskAgent<T> workingAgent = currentWorking.Value;
                T? task = workingAgent.Task;
                if (task != null && task.Tag == tag)
                {
                    workingAgent.Reset();
                    m_FreeAgents.Push(workingAgent);
                    m_WorkingAgents.Remove(currentWorking);
                    ReferencePool.Release(task);
                    count++;
                }

                currentWorking = next;
            }

            return count;
        }

        public int RemoveAllTasks()
        {
            // Counted up front, because both lists are empty by the end.
            int count = m_WaitingTasks.Count + m_WorkingAgents.Count;

            foreach (T task in m_WaitingTasks)
            {
                // Only the tasks are released in this loop; the list itself is emptied afterwards,
                // since removing nodes during the foreach would invalidate the enumerator.
                ReferencePool.Release(task);
            }

            m_WaitingTasks.Clear();

            foreach (ITaskAgent<T> workingAgent in m_WorkingAgents)
            {
                // Read before Reset, which may clear the agent's Task.
                T? task = workingAgent.Task;
                workingAgent.Reset();
                m_FreeAgents.Push(workingAgent);
                ReferencePool.Release(task);
            }

            m_WorkingAgents.Clear();
            return count;
        }

        public TaskInfo GetTaskInfo(int serialId)
        {
            foreach (ITaskAgent<T> workingAgent in m_WorkingAgents)
            {
                T? task = workingAgent.Task;
                if (task != null && task.SerialId == serialId)
                {
                    return RunningInfo(task);
                }
            }

            foreach (T task in m_WaitingTasks)
            {
                if (task.SerialId == serialId)
                {
                    return WaitingInfo(task);
                }
            }

            // The default value has IsValid false, so callers must test that before reading any
            // other property.
            return default;
        }

        public TaskInfo[] GetTaskInfos(string? tag)
        {
            List<TaskInfo> results = new List<TaskInfo>();
            GetTaskInfos(tag, results);
            return results.ToArray();
        }

        /// <summary>
        /// Fills the caller's list, which can be reused between calls to avoid allocating. Earlier
        /// contents are discarded, and running tasks come before waiting ones.
        /// </summary>
        public void GetTaskInfos(string? tag, List<TaskInfo> results)
        {
            if (results == null)
            {
                ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            }

            results.Clear();
            foreach (ITaskAgent<T> workingAgent in m_WorkingAgents)
            {
                T? task = workingAgent.Task;
                if (task != null && task.Tag == tag)
                {
                    results.Add(RunningInfo(task));
                }
            }

            foreach (T task in m_WaitingTasks)
            {
                if (task.Tag == tag)
                {
                    results.Add(WaitingInfo(task));
                }
            }
        }

        public TaskInfo[] GetAllTaskInfos()
        {
            List<TaskInfo> results = new List<TaskInfo>();
            GetAllTaskInfos(results);
            return results.ToArray();
        }

        /// <summary>
        /// Running tasks come first in the order their agents were put to work, then waiting tasks
        /// in priority order.
        /// </summary>
        public void GetAllTaskInfos(List<TaskInfo> results)
        {
            if (results == null)
            {
                ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
            }

            results.Clear();
            foreach (ITaskAgent<T> workingAgent in m_WorkingAgents)
            {
                T? task = workingAgent.Task;
                if (task != null)
                {
                    results.Add(RunningInfo(task));
                }
            }

            foreach (T task in m_WaitingTasks)
            {
                results.Add(WaitingInfo(task));
            }
        }

        private static TaskInfo RunningInfo(T task)
        {
            // Done can appear here because a task marked done during its agent's update stays in
            // the working list until the next pass collects it.
            return new TaskInfo(task.SerialId, task.Tag, task.Priority, task.UserData, task.Done ? TaskStatus.Done : TaskStatus.Doing, task.Description);
        }

        private static TaskInfo WaitingInfo(T task)
        {
            return new TaskInfo(task.SerialId, task.Tag, task.Priority, task.UserData, TaskStatus.Todo, task.Description);
        }

        /// <summary>
        /// Done is tested before the agent's Update, so a task that finishes during this call is
        /// collected on the next one. Agents whose task is still unfinished are updated and stay in
        /// place.
        /// </summary>
        private void ProcessRunningTasks(float elapseSeconds, float realElapseSeconds)
        {
            LinkedListNode<ITaskAgent<T>>? current = m_WorkingAgents.First;
            while (current != null)
            {
                ITaskAgent<T> workingAgent = current.Value;
                T? task = workingAgent.Task;
                // Taken first: an agent may park itself during its update, which unlinks its node.
                LinkedListNode<ITaskAgent<T>>? next = current.Next;
                if (task != null && !task.Done)
                {
                    workingAgent.Update(elapseSeconds, realElapseSeconds);
                    current = next;
                    continue;
                }

                // The order matters: the agent lets go of the task first, and only then is the
                // task released for reuse.
                workingAgent.Reset();
                m_FreeAgents.Push(workingAgent);
                m_WorkingAgents.Remove(current);
                ReferencePool.Release(task);
                current = next;
            }
        }

        /// <summary>
        /// Offers waiting tasks to free agents in priority order until either runs out. A task that
        /// answers HasToWait does not block those behind it: with one free agent, if A has to wait
        /// and B can resume, A stays queued, B takes the agent and the loop ends.
        /// </summary>
        private void ProcessWaitingTasks(float elapseSeconds, float realElapseSeconds)
        {
            LinkedListNode<T>? current = m_WaitingTasks.First;
            while (current != null && FreeAgentCount > 0)
            {
                ITaskAgent<T> agent = m_FreeAgents.Pop();
                // The agent is listed as working before Start runs, so the agent counts are right
                // for code called from Start. The node is kept for removal without a search.
                LinkedListNode<ITaskAgent<T>> agentNode = m_WorkingAgents.AddLast(agent);
                T task = current.Value;
                LinkedListNode<T>? next = current.Next;
                StartTaskStatus status = agent.Start(task);
                // Only CanResume keeps the agent busy. The other three results return it at once,
                // and the next waiting task in this loop may get it.
                if (status == StartTaskStatus.Done || status == StartTaskStatus.HasToWait || status == StartTaskStatus.UnknownError)
                {
                    agent.Reset();
                    m_FreeAgents.Push(agent);
                    m_WorkingAgents.Remove(agentNode);
                }

                // HasToWait is left out, so that task keeps its place and is tried again on the
                // next update.
                if (status == StartTaskStatus.Done || status == StartTaskStatus.CanResume || status == StartTaskStatus.UnknownError)
                {
                    m_WaitingTasks.Remove(current);
                }

                // A CanResume task is still in use by its agent and is released later, when it is
                // done or removed.
                if (status == StartTaskStatus.Done || status == StartTaskStatus.UnknownError)
                {
                    ReferencePool.Release(task);
                }

                current = next;
            }
        }
    }
}
