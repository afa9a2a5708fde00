/*
 * Checks TaskPool through its public calls, with small in-memory tasks and agents instead of real
 * work. NewPool builds a pool whose agents write to one shared log, and NewTask takes tasks from
 * ReferencePool. A typical test queues tasks, steps the pool by calling Update by hand, then reads
 * the log, the counts or the task infos. The number of Update calls is therefore part of what a
 * test proves. ReferencePool is process-wide state, so it is emptied before and after each test.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace GameFramework.Tests
{
    /// <summary>
    /// Joins the collection that has parallel running disabled, because ReferencePool is static:
    /// another test acquiring or clearing references at the same moment could disturb the release
    /// count checked below.
    /// </summary>
    [Collection(StaticsCollection.Name)]
    public sealed class TaskPoolTests : IDisposable
    {
        public TaskPoolTests()
        {
            // xUnit builds a new instance of the class for each test, so this runs before every
            // one. The exact release count of 4 in the first test holds only if releases made by
            // earlier tests are gone.
            ReferencePool.ClearAll();
        }

        public void Dispose()
        {
            ReferencePool.ClearAll();
        }

        private sealed class TestTask : TaskBase
        {
            /// <summary>
            /// Start hands this value back to the pool, so a test picks the outcome task by task.
            /// </summary>
            public StartTaskStatus StartResult { get; set; } = StartTaskStatus.CanResume;

            public override string? Description => "task " + SerialId;

            public override void Clear()
            {
                // A released task can be handed out again by Acquire. Without the reset below, a
                // task that once answered HasToWait would carry that answer into its next use.
                base.Clear();
                StartResult = StartTaskStatus.CanResume;
            }
        }

        private sealed class TestAgent : ITaskAgent<TestTask>
        {
            /// <summary>
            /// The same list is given to all agents of a pool, so it keeps the order of starts
            /// across agents, not just within one.
            /// </summary>
            private readonly List<string> m_Log;
            private readonly string m_Name;

            public TestAgent(string name, List<string> log)
            {
                m_Name = name;
                m_Log = log;
            }

            /// <summary>
            /// Set by Start and cleared by Reset, so null means the agent holds no task.
            /// </summary>
            public TestTask? Task { get; private set; }

            public int UpdateCount { get; private set; }

            public bool Initialized { get; private set; }

            public bool ShutDown { get; private set; }

            /// <summary>Runs during the agent's update (a blocked load parks itself here).</summary>
            public Action<TestAgent>? OnUpdate { get; set; }

            public void Initialize() => Initialized = true;

            public void Update(float elapseSeconds, float realElapseSeconds)
            {
                UpdateCount++;
                // Runs inside the pool's own Update, which lets a test call back into the pool
                // while an agent is being updated.
                OnUpdate?.Invoke(this);
            }

            public void Shutdown() => ShutDown = true;

            public StartTaskStatus Start(TestTask task)
            {
                Task = task;
                // Logged before the result is returned, so a start that has to wait or fails
                // leaves an entry too, such as "a0:1" for agent a0 and serial id 1.
                m_Log.Add(m_Name + ":" + task.SerialId);
                return task.StartResult;
            }

            public void Reset() => Task = null;
        }

        private static TestTask NewTask(int serialId, int priority, string? tag = null, StartTaskStatus result = StartTaskStatus.CanResume)
        {
            TestTask task = ReferencePool.Acquire<TestTask>();
            task.Initialize(serialId, tag, priority, null);
            task.StartResult = result;
            return task;
        }

        private static (TaskPool<TestTask> Pool, TestAgent[] Agents, List<string> Log) NewPool(int agentCount)
        {
            List<string> log = new List<string>();
            TaskPool<TestTask> pool = new TaskPool<TestTask>();
            TestAgent[] agents = Enumerable.Range(0, agentCount).Select(i => new TestAgent("a" + i, log)).ToArray();
            foreach (TestAgent agent in agents)
            {
                pool.AddAgent(agent);
            }

            return (pool, agents, log);
        }

        [Fact]
        public void Two_agents_run_mixed_priorities_highest_first_and_equal_ones_in_arrival_order()
        {
            (TaskPool<TestTask> pool, TestAgent[] agents, List<string> log) = NewPool(2);
            Assert.All(agents, a => Assert.True(a.Initialized));
            pool.AddTask(NewTask(1, 0));
            pool.AddTask(NewTask(2, 5));
            pool.AddTask(NewTask(3, 5));
            pool.AddTask(NewTask(4, 1));

            // Priorities are 0, 5, 5 and 1 for tasks 1 to 4, so the two agents take 2 and 3, while
            // 4 and 1 stay queued.
            pool.Update(0.1f, 0.1f);
            Assert.Equal(2, pool.WorkingAgentCount);
            Assert.Equal(2, pool.WaitingTaskCount);

            // Running tasks get updates until they are done; then their agents take the next waiting tasks.
            pool.Update(0.1f, 0.1f);
            Assert.All(agents, a => Assert.Equal(1, a.UpdateCount));
            foreach (TestAgent agent in agents)
            {
                agent.Task!.Done = true;
            }

            // Frees both agents and starts tasks 4 and 1 within one call; the loop after it
            // therefore marks those two, not 2 and 3.
            pool.Update(0.1f, 0.1f);
            foreach (TestAgent agent in agents)
            {
                agent.Task!.Done = true;
            }

            pool.Update(0.1f, 0.1f);

            // Only the serial id after the colon is compared, so the test does not depend on which
            // agent took which task.
            Assert.Equal(new[] { 2, 3, 4, 1 }, log.Select(l => int.Parse(l.Substring(l.IndexOf(':') + 1))).ToArray());
            Assert.Equal(0, pool.WaitingTaskCount);
            Assert.Equal(0, pool.WorkingAgentCount);
            Assert.Equal(2, pool.FreeAgentCount);
            Assert.Equal(4, ReferencePool.GetAllReferencePoolInfos().Single(i => i.Type == typeof(TestTask)).ReleaseReferenceCount);
        }

        [Fact]
        public void Start_results_decide_whether_the_task_stays_and_the_agent_is_kept()
        {
            (TaskPool<TestTask> pool, _, List<string> log) = NewPool(1);
            // Kept in a variable so that the test can look at the task object itself after the
            // pool has handled it.
            TestTask waits = NewTask(1, 9, result: StartTaskStatus.HasToWait);
            pool.AddTask(waits);
            pool.AddTask(NewTask(2, 8, result: StartTaskStatus.UnknownError));
            pool.AddTask(NewTask(3, 7, result: StartTaskStatus.Done));

            pool.Update(0f, 0f);

            // One agent served all three: the waiting task freed it, the failed and finished ones were dropped.
            Assert.Equal(new[] { "a0:1", "a0:2", "a0:3" }, log);
            Assert.Equal(1, pool.WaitingTaskCount);
            Assert.Equal(TaskStatus.Todo, pool.GetTaskInfo(1).Status);
            Assert.Equal(1, pool.FreeAgentCount);
            // The object still carries its serial id, so it was kept for another try and not
            // cleared for reuse.
            Assert.Equal(1, waits.SerialId);

            // The last entry was "a0:3", so seeing "a0:1" at the end proves that the waiting task
            // was offered to the agent again.
            pool.Update(0f, 0f);
            Assert.Equal("a0:1", log[^1]);
        }

        [Fact]
        public void A_parked_task_waits_at_its_priority_and_its_agent_is_free_in_the_same_frame()
        {
            (TaskPool<TestTask> pool, TestAgent[] agents, _) = NewPool(1);
            TestTask blocked = NewTask(1, 3);
            pool.AddTask(blocked);
            pool.Update(0f, 0f);
            pool.AddTask(NewTask(2, 5));
            pool.AddTask(NewTask(3, 1));

            bool parked = false;
            // Parks the agent's task from within its update. Task 1 (priority 3) goes back to the
            // queue between task 2 (priority 5) and task 3 (priority 1).
            agents[0].OnUpdate = agent => parked = pool.ParkWorkingAgentToWait(agent);
            pool.Update(0f, 0f);

            Assert.True(parked);

            // The freed agent picked up the highest waiting task in the same update.
            Assert.Equal(2, agents[0].Task!.SerialId);
            // The running task is listed first, then the waiting ones by falling priority.
            Assert.Equal(new[] { 2, 1, 3 }, pool.GetAllTaskInfos().Select(i => i.SerialId).ToArray());
            Assert.Equal(TaskStatus.Doing, pool.GetTaskInfo(2).Status);
            // Null and an agent the pool does not know both give false, not an exception.
            Assert.False(pool.ParkWorkingAgentToWait(null));
            Assert.False(pool.ParkWorkingAgentToWait(new TestAgent("x", new List<string>())));
        }

        [Fact]
        public void Removing_tasks_releases_them_and_frees_running_agents()
        {
            (TaskPool<TestTask> pool, TestAgent[] agents, _) = NewPool(1);
            pool.AddTask(NewTask(1, 0, "x"));
            pool.AddTask(NewTask(2, 0, "x"));
            pool.AddTask(NewTask(3, 0, "y"));
            pool.AddTask(NewTask(4, 0, "y"));
            pool.Update(0f, 0f);
            Assert.Equal(1, agents[0].Task!.SerialId);

            Assert.Equal(2, pool.GetTaskInfos("x").Length);
            Assert.Equal(TaskStatus.Doing, pool.GetTaskInfos("x")[0].Status);
            Assert.True(pool.RemoveTask(4));
            Assert.False(pool.RemoveTask(4));
            // Counts the running task 1 and the waiting task 2 alike; the running one also has its
            // agent reset, hence the null Task next.
            Assert.Equal(2, pool.RemoveTasks("x"));
            Assert.Null(agents[0].Task);
            Assert.Equal(1, pool.FreeAgentCount);
            // Only task 3 is left: 4 was removed by serial id, 1 and 2 by tag.
            Assert.Equal(1, pool.RemoveAllTasks());
            Assert.False(pool.GetTaskInfo(3).IsValid);

            pool.Shutdown();
            Assert.True(agents[0].ShutDown);
            Assert.Equal(0, pool.TotalAgentCount);
        }

        [Fact]
        public void Paused_pool_starts_nothing()
        {
            (TaskPool<TestTask> pool, _, List<string> log) = NewPool(1);
            pool.Paused = true;
            pool.AddTask(NewTask(1, 0));
            pool.Update(0f, 0f);
            Assert.Empty(log);
        }

        [Fact]
        public void Invalid_task_info_and_null_agent_raise_framework_errors()
        {
            // A default TaskInfo describes no task, so reading its values throws; callers have to
            // check IsValid first.
            TaskInfo info = default;
            Assert.False(info.IsValid);
            Assert.Equal("Data is invalid.", Assert.Throws<GameFrameworkException>(() => info.SerialId).Message);
            Assert.Equal("Data is invalid.", Assert.Throws<GameFrameworkException>(() => info.Status).Message);
            Assert.Equal("Task agent is invalid.", Assert.Throws<GameFrameworkException>(() => new TaskPool<TestTask>().AddAgent(null!)).Message);
        }
    }
}
