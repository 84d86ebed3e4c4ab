// the monster state machine's types live in their own namespace, as in the game
global using AI.FSM;
