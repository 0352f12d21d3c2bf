-- A cluster database as the servers left it before schema versions: pg_dump --inserts of today's tables after
-- three sign-ups, sign-ins, a rotation, a reused token (a revoked family) and three chat messages.
CREATE TABLE public.accounts (
    id integer NOT NULL,
    email text NOT NULL,
    email_key text NOT NULL,
    password_hash text NOT NULL,
    created_at timestamp with time zone NOT NULL
);

CREATE SEQUENCE public.accounts_id_seq
    AS integer
    START WITH 1
    INCREMENT BY 1
    NO MINVALUE
    NO MAXVALUE
    CACHE 1;

ALTER SEQUENCE public.accounts_id_seq OWNED BY public.accounts.id;

CREATE TABLE public.attempt_budgets (
    key text NOT NULL,
    full_at timestamp with time zone
);

CREATE TABLE public.chat_messages (
    id bigint NOT NULL,
    date bigint NOT NULL,
    user_id integer NOT NULL,
    message text NOT NULL
);

CREATE SEQUENCE public.chat_messages_id_seq
    START WITH 1
    INCREMENT BY 1
    NO MINVALUE
    NO MAXVALUE
    CACHE 1;

ALTER SEQUENCE public.chat_messages_id_seq OWNED BY public.chat_messages.id;

CREATE TABLE public.refresh_tokens (
    token_hash bytea NOT NULL,
    session_id bigint NOT NULL,
    retired boolean DEFAULT false NOT NULL
);

CREATE TABLE public.sessions (
    id bigint NOT NULL,
    account_id integer NOT NULL,
    expires_at timestamp with time zone NOT NULL,
    revoked boolean DEFAULT false NOT NULL
);

CREATE SEQUENCE public.sessions_id_seq
    START WITH 1
    INCREMENT BY 1
    NO MINVALUE
    NO MAXVALUE
    CACHE 1;

ALTER SEQUENCE public.sessions_id_seq OWNED BY public.sessions.id;

CREATE TABLE public.sign_in_addresses (
    account_id integer NOT NULL,
    address text NOT NULL,
    signed_in_at timestamp with time zone NOT NULL
);

CREATE TABLE public.signing_key (
    id integer NOT NULL,
    key bytea NOT NULL,
    CONSTRAINT signing_key_id_check CHECK ((id = 1))
);

ALTER TABLE ONLY public.accounts ALTER COLUMN id SET DEFAULT nextval('public.accounts_id_seq'::regclass);

ALTER TABLE ONLY public.chat_messages ALTER COLUMN id SET DEFAULT nextval('public.chat_messages_id_seq'::regclass);

ALTER TABLE ONLY public.sessions ALTER COLUMN id SET DEFAULT nextval('public.sessions_id_seq'::regclass);

INSERT INTO public.accounts VALUES (1, 'ada@example.com', 'ada@example.com', 'pbkdf2-sha256$1000$UTa9H/DCU79xDmGFSxoxZw==$zmpL1OdQRMCVp8ZmcgUBer42azOE8bCl7P0zA+tyo8k=', '2026-06-01 12:00:00+00');
INSERT INTO public.accounts VALUES (2, 'Bea.Mueller@Example.org', 'bea.mueller@example.org', 'pbkdf2-sha256$1000$y6O1n2lWMBebs96WbndkoQ==$ez+JS+hyBWYWJw0+c77UPZZcMHPUkavP/+J1cEQGiR4=', '2026-06-01 12:01:00+00');
INSERT INTO public.accounts VALUES (3, 'cy@example.net', 'cy@example.net', 'pbkdf2-sha256$1000$O1CReMFsSDu9nbuNRLTCFQ==$6z2ubQBzeW4lPudcD97BibyXJtkrRy5W4dCNygMBgBs=', '2026-06-01 12:02:00+00');

INSERT INTO public.attempt_budgets VALUES ('e-mail ada@example.com', '2027-01-02 01:30:28.209666+00');
INSERT INTO public.attempt_budgets VALUES ('e-mail ada@example.com from 127.0.0.1', '2027-01-02 01:30:28.221+00');
INSERT INTO public.attempt_budgets VALUES ('e-mail bea.mueller@example.org', '2027-01-02 01:30:28.250362+00');
INSERT INTO public.attempt_budgets VALUES ('e-mail bea.mueller@example.org from 127.0.0.1', '2027-01-02 01:30:28.250362+00');
INSERT INTO public.attempt_budgets VALUES ('address 127.0.0.1', '2027-01-02 01:30:34.137051+00');
INSERT INTO public.attempt_budgets VALUES ('e-mail cy@example.net from 127.0.0.1', '2027-01-02 01:30:28.267245+00');

INSERT INTO public.chat_messages VALUES (1, 134247889250000000, 1, 'hello town');
INSERT INTO public.chat_messages VALUES (2, 134247889300000000, 1, 'anyone near the station?');
INSERT INTO public.chat_messages VALUES (3, 134247889350000000, 1, 'Grüße aus Bozen ✓');

INSERT INTO public.refresh_tokens VALUES ('\xf0dde9b30be5e7b8683d557eba4e3ae237f514f15341336c7633d20f6216c987', 2, false);
INSERT INTO public.refresh_tokens VALUES ('\x539ef385607b0f04da184ef96e7452e8f236c6eaecb920a452d88c2705305fd6', 1, false);
INSERT INTO public.refresh_tokens VALUES ('\x9508194354051a8b98f9e2b75854f8e78778bf1d08c75d574bd32cd40299cb58', 1, true);
INSERT INTO public.refresh_tokens VALUES ('\xdb2cc363b9655e42edce3a409d98b1504d6369ce28dd9aef4048755749fa072f', 3, false);
INSERT INTO public.refresh_tokens VALUES ('\x1bb77ee7ca4aee6ac51f88c798bdcad41036c2d041c17abbcb09189d953a297f', 3, true);

INSERT INTO public.sessions VALUES (1, 1, '2026-07-01 12:00:00+00', false);
INSERT INTO public.sessions VALUES (2, 1, '2026-07-01 12:00:00+00', false);
INSERT INTO public.sessions VALUES (3, 2, '2026-07-01 12:01:00+00', true);

INSERT INTO public.sign_in_addresses VALUES (1, '127.0.0.1', '2026-06-01 12:01:00+00');
INSERT INTO public.sign_in_addresses VALUES (2, '127.0.0.1', '2026-06-01 12:01:00+00');

INSERT INTO public.signing_key VALUES (1, '\x57e97bed4e88b4c2bdd22475a5897f3fb8e4c236fb117040c982ff16a59d1016');

SELECT pg_catalog.setval('public.accounts_id_seq', 3, true);

SELECT pg_catalog.setval('public.chat_messages_id_seq', 3, true);

SELECT pg_catalog.setval('public.sessions_id_seq', 3, true);

ALTER TABLE ONLY public.accounts
    ADD CONSTRAINT accounts_email_key_key UNIQUE (email_key);

ALTER TABLE ONLY public.accounts
    ADD CONSTRAINT accounts_pkey PRIMARY KEY (id);

ALTER TABLE ONLY public.attempt_budgets
    ADD CONSTRAINT attempt_budgets_pkey PRIMARY KEY (key);

ALTER TABLE ONLY public.chat_messages
    ADD CONSTRAINT chat_messages_pkey PRIMARY KEY (id);

ALTER TABLE ONLY public.refresh_tokens
    ADD CONSTRAINT refresh_tokens_pkey PRIMARY KEY (token_hash);

ALTER TABLE ONLY public.sessions
    ADD CONSTRAINT sessions_pkey PRIMARY KEY (id);

ALTER TABLE ONLY public.sign_in_addresses
    ADD CONSTRAINT sign_in_addresses_pkey PRIMARY KEY (account_id, address);

ALTER TABLE ONLY public.signing_key
    ADD CONSTRAINT signing_key_pkey PRIMARY KEY (id);

CREATE UNIQUE INDEX chat_messages_sender_date ON public.chat_messages USING btree (user_id, date);

CREATE INDEX refresh_tokens_session ON public.refresh_tokens USING btree (session_id);

CREATE INDEX sessions_expiry ON public.sessions USING btree (expires_at);

CREATE INDEX sign_in_addresses_age ON public.sign_in_addresses USING btree (signed_in_at);

ALTER TABLE ONLY public.refresh_tokens
    ADD CONSTRAINT refresh_tokens_session_id_fkey FOREIGN KEY (session_id) REFERENCES public.sessions(id) ON DELETE CASCADE;

ALTER TABLE ONLY public.sessions
    ADD CONSTRAINT sessions_account_id_fkey FOREIGN KEY (account_id) REFERENCES public.accounts(id);

ALTER TABLE ONLY public.sign_in_addresses
    ADD CONSTRAINT sign_in_addresses_account_id_fkey FOREIGN KEY (account_id) REFERENCES public.accounts(id);

